/*
 * Runs PackDeltaDownload against a loopback server holding a password-protected archive of 41
 * files, and checks the outcome, the requests made and the content of the cache. Begin starts a
 * transfer, Run also steps the host until there is an outcome, and Unpack reads the finished cache
 * by the plan's parts. Transfers within a test share one cache path, so a later Run meets what an
 * earlier one left; the tests of reuse, of a replaced archive and of a failed request depend on
 * that.
 */
using System.Globalization;
using Framework.Inner;
using Inner.Tests.ZipArchives;
using TestSupport;

namespace Inner.Tests.Download;

/// <summary>
/// A changed pack fetched in pieces from a plain archive on a plain server: the tail, the central
/// directory, then only the ranges of the changed entries, written at their place in a cache as
/// long as the archive, from which the archive's reader unpacks exactly the changed files.
/// </summary>
public sealed class PackDeltaDownloadTests : IDisposable
{
    private const string Password = "pw";
    /// <summary>
    /// This constant hides System.IO.Path inside the class, which is why that type is written out
    /// in full below.
    /// </summary>
    private const string Path = "/pack.zip";
    private readonly DownloadHarness harness = new();
    private readonly TempFolder temp = new();
    /// <summary>
    /// The served files by entry name; unpacked results are compared with these bytes.
    /// </summary>
    private readonly Dictionary<string, byte[]> tree = new();
    /// <summary>
    /// The archive as first served. Tests that put another one on the server leave this field as it
    /// is, and AtKill compares the cache with it.
    /// </summary>
    private readonly byte[] archive;

    public PackDeltaDownloadTests()
    {
        for (int i = 0; i < 40; i++)
        {
            // The index is the seed, so the files differ from each other. Random bytes hardly
            // compress, so an entry stays near 40,000 bytes and the size of a range follows from
            // its number of entries, which the stall test counts on.
            tree[$"pack/file{i:D2}.bin"] = ZipFixtures.Random(40_000, i);
        }

        tree["pack/notes.txt"] = ZipFixtures.Text(30_000, 99);
        archive = ZipFixtures.RawArchive(Password, tree.Select(kv => (kv.Key, kv.Value)).ToArray());
        harness.Server.Put(Path, archive);
    }

    [Fact]
    public void Only_the_changed_entries_are_fetched_and_unpack_exactly()
    {
        string[] changed = { "pack/file03.bin", "pack/file04.bin", "pack/file30.bin" };
        var delta = Run(e => changed.Contains(e.Name));

        Assert.Equal(PackDeltaOutcomeKind.Ready, delta.Outcome!.Kind);
        var plan = delta.Outcome.Plan!;

        // Neighbours come as one range; the far one as another.
        Assert.Equal(2, plan.Ranges.Count);
        Assert.Equal(new[] { "pack/file03.bin", "pack/file04.bin" }, plan.Parts[0].Names);
        Assert.Equal(tree.Count - changed.Length, plan.Kept.Count);

        long changedBytes = plan.FetchBytes;
        // Whatever is fetched besides the planned ranges, tail and directory together, has to fit
        // into the size of one first tail.
        Assert.True(delta.BytesFetched <= changedBytes + PackDeltaDownload.FirstTailBytes, $"fetched {delta.BytesFetched} for {changedBytes}");
        // A GET without a Range header would be a download of the whole archive.
        Assert.All(harness.Server.RequestsFor(Path, "GET"), r => Assert.NotNull(r.Range));

        var unpacked = Unpack(plan);
        Assert.Equal(changed.OrderBy(n => n), unpacked.Keys.OrderBy(n => n));
        foreach (string name in changed)
        {
            Assert.Equal(tree[name], unpacked[name]);
        }
    }

    [Fact]
    public void A_changed_pack_is_rebuilt_exactly_from_the_installed_files_and_the_fetched_entries()
    {
        string installed = temp["installed"];
        ZipFixtures.WriteTree(temp, "installed", tree);
        // Taken from the unchanged tree, these codes describe the installed version; the release
        // below is a copy with one file changed, one added and one removed.
        var oldCodes = Codes(tree);
        var release = new Dictionary<string, byte[]>(tree)
        {
            ["pack/file07.bin"] = ZipFixtures.Random(41_000, 1007),
            ["pack/new/added.txt"] = ZipFixtures.Text(12_000, 1008),
        };
        release.Remove("pack/file08.bin");
        // The old codes still list this file with an unchanged hash, so only a look into the
        // installed folder can show that it has to be fetched.
        File.Delete(System.IO.Path.Combine(installed, "pack/file33.bin"));
        harness.Server.Put(Path, ZipFixtures.RawArchive(Password, release.Select(kv => (kv.Key, kv.Value)).ToArray()));

        var delta = Run(PackDeltaAssembly.MustFetch(oldCodes, Codes(release), installed));

        Assert.Equal(PackDeltaOutcomeKind.Ready, delta.Outcome!.Kind);
        string staging = temp["staging"];
        // Null means that the staging folder was started without an error. Unpack then adds the
        // fetched entries to the same folder, and the comparison below also proves that the
        // removed file08 was not carried over.
        Assert.Null(PackDeltaAssembly.StartFolder(delta.Outcome.Plan!, installed, staging, Codes(release)));
        Unpack(delta.Outcome.Plan!, staging);
        var rebuilt = ZipFixtures.ReadTree(staging);
        Assert.Equal(release.Keys.OrderBy(k => k, StringComparer.Ordinal), rebuilt.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.All(release, kv => Assert.Equal(kv.Value, rebuilt[kv.Key]));

        // The changed, the added and the one missing from the installed folder: three entries, no more.
        Assert.Equal(3, delta.Outcome.Plan!.Parts.Sum(p => p.Names.Count));
    }

    [Fact]
    public void A_second_run_on_the_same_cache_fetches_only_the_tail()
    {
        static bool Wanted(ZipCentralEntry e) => e.Name is "pack/file10.bin" or "pack/file20.bin";
        Assert.Equal(PackDeltaOutcomeKind.Ready, Run(Wanted).Outcome!.Kind);
        int before = harness.Server.RequestsFor(Path, "GET").Count;

        var again = Run(Wanted);

        Assert.Equal(PackDeltaOutcomeKind.Ready, again.Outcome!.Kind);
        // The one extra request is the tail, which is enough to recognise the archive; both ranges
        // then come from the cache.
        Assert.Equal(before + 1, harness.Server.RequestsFor(Path, "GET").Count);
        Assert.Equal(tree["pack/file20.bin"], Unpack(again.Outcome.Plan!)["pack/file20.bin"]);
    }

    [Fact]
    public void A_cache_of_another_archive_is_not_trusted()
    {
        static bool Wanted(ZipCentralEntry e) => e.Name == "pack/file10.bin";
        Assert.Equal(PackDeltaOutcomeKind.Ready, Run(Wanted).Outcome!.Kind);

        // The same names, other content: another release of the pack at the same address.
        var other = tree.ToDictionary(kv => kv.Key, kv => ZipFixtures.Random(kv.Value.Length, kv.Value.Length + 5));
        // The other files keep their lengths but take length + 5 as seed: 40,005 for the numbered
        // files, which is none of the seeds 0 to 39. Names and unpacked sizes therefore cannot
        // tell the two archives apart.
        harness.Server.Put(Path, ZipFixtures.RawArchive(Password, other.Select(kv => (kv.Key, kv.Value)).ToArray()));

        var again = Run(Wanted);

        Assert.Equal(PackDeltaOutcomeKind.Ready, again.Outcome!.Kind);
        Assert.Equal(other["pack/file10.bin"], Unpack(again.Outcome.Plan!)["pack/file10.bin"]);
    }

    [Theory]
    [InlineData("ranges ignored")]
    [InlineData("most entries changed")]
    [InlineData("not an archive")]
    public void The_archive_is_fetched_whole_where_the_delta_road_does_not_hold(string why)
    {
        Func<ZipCentralEntry, bool> wanted = e => e.Name == "pack/file10.bin";
        switch (why)
        {
            case "ranges ignored":
                // The fault covers tail requests as well and lasts for ten requests, so asking
                // again would not bring a range after all.
                harness.Server.AddFault(Path, ServerFault.IgnoreRange().OnTailsToo(), times: 10);
                break;
            case "most entries changed":
                // This asks for 40 of the 41 entries, which leaves almost nothing to save.
                wanted = e => e.Name != "pack/notes.txt";
                break;
            default:
                harness.Server.Put(Path, ZipFixtures.Random(200_000, 3));
                break;
        }

        var delta = Run(wanted);

        Assert.Equal(PackDeltaOutcomeKind.WholeArchive, delta.Outcome!.Kind);
        Assert.NotEmpty(delta.Outcome.Reason);
    }

    [Fact]
    public void A_failed_request_fails_the_transfer_and_the_ranges_that_arrived_are_not_fetched_again()
    {
        harness.Server.AddFault(Path, ServerFault.Status(503, "GET"));
        Assert.Equal(PackDeltaOutcomeKind.Failed, Run(e => e.Name == "pack/file02.bin").Outcome!.Kind);

        Assert.Equal(PackDeltaOutcomeKind.Ready, Run(e => e.Name == "pack/file02.bin").Outcome!.Kind);
        // The list ends with the range of file02, the last request of the successful run; its
        // length marks where the requests of the next run begin.
        var ranges = harness.Server.RequestsFor(Path, "GET").Select(r => r.Range).ToList();

        var wider = Run(e => e.Name is "pack/file02.bin" or "pack/file35.bin");

        Assert.Equal(PackDeltaOutcomeKind.Ready, wider.Outcome!.Kind);
        var asked = harness.Server.RequestsFor(Path, "GET").Skip(ranges.Count).Select(r => r.Range).ToList();
        // The two requests are the tail and the range of file35.
        Assert.Equal(2, asked.Count);
        Assert.DoesNotContain(ranges[^1], asked);
        var unpacked = Unpack(wider.Outcome.Plan!);
        Assert.Equal(tree["pack/file02.bin"], unpacked["pack/file02.bin"]);
        Assert.Equal(tree["pack/file35.bin"], unpacked["pack/file35.bin"]);
    }

    [Fact]
    public void A_range_cut_midway_keeps_its_received_bytes_on_record_and_a_pause_resumes_it_from_there()
    {
        // Three neighbours: one range of 120 KB whose answer stalls after 100 KB (the tail comes untouched).
        string[] changed = { "pack/file05.bin", "pack/file06.bin", "pack/file07.bin" };
        harness.Server.AddFault(Path, ServerFault.StallAfter(100_000));
        var delta = Begin(e => changed.Contains(e.Name));
        harness.Host.StepUntil(() => delta.BytesOnHand >= 100_000);

        // A stalled range: its last bytes are noted once the note's time has come.
        harness.Host.StepSeconds(PackDeltaDownload.ProgressRecordSeconds * 2);
        // The latest GET is the stalled range, since the tail was answered before it.
        var range = harness.Server.RequestsFor(Path, "GET")[^1].Range!;
        long start = long.Parse(range["bytes=".Length..range.IndexOf('-')], CultureInfo.InvariantCulture);
        // The end in a Range header is inclusive, so adding 1 makes it exclusive: "bytes=200-299"
        // gives start 200 and end 300, a length of 100.
        long end = long.Parse(range[(range.IndexOf('-') + 1)..], CultureInfo.InvariantCulture) + 1;

        // What a kill now would leave: the record names what arrived of the range, and those bytes are the archive's.
        Assert.Equal(100_000, AtKill(delta, start, end));

        harness.Host.SetPause(true);
        harness.Host.Step();
        Assert.Equal(100_000, AtKill(delta, start, end));
        // The server can now go on, so the missing outcome after three more frames is due to the
        // pause and not to the stall.
        harness.Server.ReleaseStalls();
        harness.Host.StepFrames(3);
        Assert.Null(delta.Outcome);

        harness.Host.SetPause(false);
        harness.Host.StepUntil(() => delta.Outcome != null);

        Assert.Equal(PackDeltaOutcomeKind.Ready, delta.Outcome!.Kind);
        // The resumed request starts right behind the 100,000 recorded bytes and keeps the old
        // end, so nothing is fetched twice.
        Assert.Equal(FormattableString.Invariant($"bytes={start + 100_000}-{end - 1}"), harness.Server.RequestsFor(Path, "GET")[^1].Range);
        var unpacked = Unpack(delta.Outcome.Plan!);
        Assert.All(changed, name => Assert.Equal(tree[name], unpacked[name]));
    }

    /// <summary>
    /// Each line holds a start and a length. From 12, "15 5" and "10 5" give 3 + 5 = 8 in either
    /// order; "10 5" and "16 5" stop at 5 because byte 15 is missing; a range from 9 gets 0, since
    /// its first byte is not there. "10 8" without a line break is ignored as half written, and "10
    /// 40" is capped at the range's 20.
    /// </summary>
    [Theory]
    [InlineData("10 5\n", 10, 20, 5)]
    [InlineData("10 5\n15 5\n", 10, 20, 10)]
    [InlineData("15 5\n10 5\n", 12, 20, 8)]
    [InlineData("10 5\n16 5\n", 10, 20, 5)]
    [InlineData("10 5\n", 9, 20, 0)]
    [InlineData("10 5\n10 8", 10, 20, 5)]
    [InlineData("10 40\n", 10, 20, 20)]
    public void The_record_claims_only_whole_lines_and_bytes_from_a_range_start_on_without_a_gap(string lines, long start, long length, long arrived)
    {
        string path = harness.CachePath("record.ranges");
        // The first line names the archive the record belongs to; loading it under another name
        // must give null.
        File.WriteAllText(path, "id\n" + lines);

        Assert.Equal(arrived, DeltaRangeRecord.Load(path, "id")!.ArrivedFrom(new ByteRange(start, length)));
        Assert.Null(DeltaRangeRecord.Load(path, "another archive"));
    }

    public void Dispose()
    {
        harness.Dispose();
        temp.Dispose();
    }

    private PackDeltaDownload Run(Func<ZipCentralEntry, bool> mustFetch)
    {
        var delta = Begin(mustFetch);
        harness.Host.StepUntil(() => delta.Outcome != null);
        return delta;
    }

    // Started as every download is: by the component that stops them when the application leaves the foreground.
    private PackDeltaDownload Begin(Func<ZipCentralEntry, bool> mustFetch)
    {
        // The host's clock runs ahead of real transfers, so an hour keeps the stall limit from
        // ending one.
        var delta = new PackDeltaDownload(harness.Server.Url(Path), harness.CachePath("pack.delta"), mustFetch, stallSeconds: 3600);
        global::Download.Instance.StartNewDownload(delta);
        return delta;
    }

    // The bytes of [start, end) that a start after a kill now would take as on hand, checked against the archive.
    private long AtKill(PackDeltaDownload delta, long start, long end)
    {
        // The record's own first line serves as its identity, so loading cannot be refused and
        // only the claimed bytes are tested.
        var record = File.ReadAllLines(delta.RecordPath);
        var loaded = DeltaRangeRecord.Load(delta.RecordPath, record[0])!;
        long arrived = loaded.ArrivedFrom(new ByteRange(start, end - start));
        byte[] cached = new byte[arrived];
        // The transfer may still have the cache open for writing, so this handle has to share both
        // reading and writing.
        using (var cache = new FileStream(harness.CachePath("pack.delta"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            cache.Position = start;
            cache.ReadExactly(cached);
        }

        Assert.True(cached.AsSpan().SequenceEqual(archive.AsSpan((int)start, (int)arrived)), "the recorded bytes are not the archive's");
        return arrived;
    }

    /// <summary>
    /// Describes each file by its name and the lowercase hex MD5 of its content, the form in which
    /// MustFetch and StartFolder receive both versions.
    /// </summary>
    private static List<File2MD5Code> Codes(Dictionary<string, byte[]> files) =>
        files.Select(kv => new File2MD5Code(kv.Key, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(kv.Value)))).ToList();

    /// <summary>
    /// Unpacks the plan's parts and returns all files of the output folder. Without a folder given
    /// it uses a new one, so the result holds just the fetched entries; with one, they join what is
    /// already there.
    /// </summary>
    private Dictionary<string, byte[]> Unpack(PackDeltaPlan plan, string? into = null)
    {
        string output = into ?? temp[Guid.NewGuid().ToString("N")];
        var done = new ManualResetEventSlim();
        Exception? error = null;
        // Unlike in AtKill, writing is not shared here: the transfer must have finished with the
        // cache.
        var archiveFile = new FileStream(harness.CachePath("pack.delta"), FileMode.Open, FileAccess.Read);
        var callback = new RecordingUnzipCallback();
        // The work runs on a thread of its own and ends in the last callback, which stores the
        // error before it sets the event; the error may be read only after the wait.
        Zip.DecompressParts(archiveFile, output, callback, Password, UnpackBudget.Unlimited, ZipArchiveLayout.OfParts(new HashSet<string>(), plan.Parts), work => new Thread(() => work()).Start(), e =>
        {
            error = e;
            done.Set();
        });
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.Null(error);
        Assert.Contains("finish True", callback.Calls);
        return ZipFixtures.ReadTree(output);
    }

}
