/*
 * Installs a first release through a local nginx, rebuilds the release into the same tree with
 * some of the extra pack's files rewritten, and starts the App again on the same data folder. One
 * drill reads nginx's log to measure what the second run fetched; the other kills the App during
 * that fetch and inspects the delta cache and its record before a last, undisturbed run. Both
 * finish by comparing the installed folder with the content byte for byte. The full install has to
 * come first, because without an installed pack there is nothing to take a delta against.
 */
using Launcher.Tools.PackTool;
using TestSupport;

namespace Drills.Tests;

/// <summary>
/// A release that changes a few files of a large installed pack, served by Debian's nginx from the
/// plain release tree the pack tool writes: the launcher fetches only those entries' ranges, the
/// installed tree ends as the release's exactly, and a kill at any moment of that transfer leaves
/// a start that converges to the same tree.
/// </summary>
public sealed class DeltaDrills : IClassFixture<DrillWorld>
{
    /// <summary>
    /// A class fixture, so both drills share this world and its root folder; cases and tree folders
    /// need names of their own.
    /// </summary>
    private readonly DrillWorld world;

    public DeltaDrills(DrillWorld world) => this.world = world;

    [NginxFact]
    public void A_release_changing_one_file_of_a_large_pack_fetches_only_that_entrys_ranges_and_installs_the_release_exactly()
    {
        var (tree, work) = Folders("delta-one");
        using var nginx = NginxServer.Start(tree, work);
        var drill = world.NewCase();
        new PackBuilder(world.Launch.Options(nginx.BaseUrl)).BuildRelease(world.Launch.Content, tree);
        drill.RunToHandover(nginx.BaseUrl);

        string content = world.ContentWithExtraFilesChanged(300);
        var release = new PackBuilder(world.Launch.Options(nginx.BaseUrl)).BuildRelease(content, tree);
        var extra = release.Packs.Single(p => p.Name == DrillWorld.ExtraPack);
        string archivePath = "/" + Path.GetRelativePath(tree, extra.ArchivePath!).Replace('\\', '/');
        // The log already holds the first install's requests, so its length here marks where the
        // second run begins.
        int before = nginx.AccessLog.Length;

        var second = drill.RunToHandover(nginx.BaseUrl);

        var requests = nginx.AccessLog.Skip(before).Where(l => l.Contains(archivePath, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(requests);
        // A plain 200 answer would mean the whole archive was asked for, so each logged request
        // must be a 206 with a byte range.
        Assert.All(requests, l => Assert.StartsWith($"GET {archivePath} 206 \"bytes=", l));
        long sent = nginx.SentBytes.Skip(before).Where(r => r.Path == archivePath).Sum(r => r.Bytes);
        long archive = new FileInfo(extra.ArchivePath!).Length;
        // The pack is 600 files of 8 KiB that don't compress, about 4.9 MB, so a twentieth is
        // roughly 245 KB: ample for one changed entry and its overhead, far too little for a full
        // download.
        Assert.True(sent < archive / 20, $"{sent} bytes of the {archive}-byte archive were sent:\n" + string.Join("\n", requests));
        Assert.True(second.Saw("entries fetched in 1 ranges"), second.Output);
        drill.AssertInstalled(release.Config);
        AssertTreeIs(Path.Combine(content, DrillWorld.ExtraPack), Path.Combine(drill.Data, DrillWorld.ExtraPack));
    }

    [NginxFact]
    public void Killed_at_moments_of_a_delta_transfer_the_next_start_converges_to_the_release()
    {
        var (tree, work) = Folders("delta-kill");
        var drill = world.NewCase();
        using (var fast = NginxServer.Start(tree, work))
        {
            new PackBuilder(world.Launch.Options(fast.BaseUrl)).BuildRelease(world.Launch.Content, tree);
            drill.RunToHandover(fast.BaseUrl);
        }

        // Ten changed files far apart, each slow enough to be cut in the middle, and a run of neighbours
        // fetched as one long range, whose received part the record notes while it arrives.
        int[] changed = Enumerable.Range(0, 10).Select(i => 30 + (i * 55)).Concat(Enumerable.Range(306, 12)).ToArray();
        // The spaced indexes run 30, 85, 140 up to 525 and include 305, which touches the run 306
        // to 317; the neighbours are therefore 13 files, 305 to 317, and 22 files change in all.
        string content = world.ContentWithExtraFilesChanged(changed);
        // The port is fixed before the build because the release carries its download address; the
        // servers started below reuse it so that address stays valid.
        var port = FreePort.Next();
        var release = new PackBuilder(world.Launch.Options("http://127.0.0.1:" + port)).BuildRelease(content, tree);
        byte[] archive = File.ReadAllBytes(release.Packs.Single(p => p.Name == DrillWorld.ExtraPack).ArchivePath!);
        // A constant seed repeats the same three delays, each from 200 to 799 ms.
        var random = new Random(20);
        int cutMidway = 0;
        for (int kill = 0; kill < 3; kill++)
        {
            using var slow = NginxServer.Start(tree, work, limitRate: "20k", port: port);
            using var app = drill.Start(slow.BaseUrl);
            // The delay counts from the moment the App notices the new release, so start-up time
            // doesn't eat into it.
            app.WaitFor("asset ver different, need update!");
            Thread.Sleep(200 + random.Next(600));
            app.Kill();
            app.WaitForExit();
            drill.AssertNothingHalfInstalled();
            // A record left in Temp shows the kill landed after the delta began and before it was
            // cleaned up.
            cutMidway += File.Exists(Path.Combine(drill.Data, "Temp", DrillWorld.ExtraPack + ".delta.ranges")) ? 1 : 0;
            AssertRecordClaimsOnlyTheArchivesBytes(Path.Combine(drill.Data, "Temp", DrillWorld.ExtraPack + ".delta"), archive);
        }

        // Without at least one such kill the loop would pass while testing no interrupted
        // transfer.
        Assert.True(cutMidway > 0, "no kill came while the pieces were on their way");

        using var nginx = NginxServer.Start(tree, work, port: port);
        var last = drill.RunToHandover(nginx.BaseUrl);
        Assert.False(last.Saw("文件下载失败"), last.Output);
        drill.AssertInstalled(release.Config);
        AssertTreeIs(Path.Combine(content, DrillWorld.ExtraPack), Path.Combine(drill.Data, DrillWorld.ExtraPack));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(drill.Data, "Temp")));
    }

    // Every run of bytes the record beside the delta cache names as on disk is there, and is the archive's.
    private static void AssertRecordClaimsOnlyTheArchivesBytes(string cache, byte[] archive)
    {
        // A kill before the record was written leaves no claims to check.
        if (!File.Exists(cache + ".ranges"))
        {
            return;
        }

        string text = File.ReadAllText(cache + ".ranges");
        byte[] cached = File.ReadAllBytes(cache);
        // Cutting after the last newline drops a line the kill left half written, and Skip(1)
        // drops the first line, which is no run. For example "x\n0 100\n100 5" leaves only "0
        // 100"; with no newline at all nothing is left.
        var lines = text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1);
        foreach (string line in lines)
        {
            // A run is an offset and a length, and the same offset serves for the cache and the
            // archive.
            long[] run = line.Split(' ').Select(n => long.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            // Checked before slicing, so a claim past the end fails with this message and not with
            // a range exception from AsSpan.
            Assert.True(run[0] + run[1] <= cached.Length, $"the record names {line}, past the cache's {cached.Length} bytes");
            Assert.True(cached.AsSpan((int)run[0], (int)run[1]).SequenceEqual(archive.AsSpan((int)run[0], (int)run[1])), $"the bytes the record names as {line} are not the archive's");
        }
    }

    private static void AssertTreeIs(string expected, string actual)
    {
        static Dictionary<string, byte[]> Read(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes, StringComparer.Ordinal);
        var want = Read(expected);
        var have = Read(actual);
        // Comparing the sorted names first catches missing and surplus files, and guarantees that
        // the lookup by key below finds its entry.
        Assert.Equal(want.Keys.Order(StringComparer.Ordinal), have.Keys.Order(StringComparer.Ordinal));
        Assert.All(want, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(have[kv.Key]), kv.Key + " differs"));
    }

    private (string Tree, string Work) Folders(string name)
    {
        // Only the release tree is created here; the work folder is just a path handed to the
        // server.
        string tree = Path.Combine(world.Launch.Root, name + "-release");
        string work = Path.Combine(world.Launch.Root, name + "-work");
        Directory.CreateDirectory(tree);
        return (tree, work);
    }
}
