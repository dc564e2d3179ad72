using TestSupport;

namespace Inner.Tests.ResourceUpdate;

/// <summary>
/// An archive is unpacked while its download writes it (its central directory read first from
/// its tail); a download that starts its file over abandons that, and the complete file is unpacked
/// as before. Either way the pack ends as the release lists it.
/// </summary>
public sealed class StreamingUnpackFlowTests : IDisposable
{
    private readonly UpdateFlowHarness h = new();

    // The archives here are small: every one is unpacked as it arrives.
    public StreamingUnpackFlowTests() => Bridge.Settings.BuildSettings.Current.StreamingUnpackFromMB = 0;

    public void Dispose() => h.Dispose();

    [Fact]
    public void An_archive_is_unpacked_while_it_arrives()
    {
        h.Package(UpdateFlowHarness.Config(1));
        var art = h.Pack("art", "1", Files());
        h.Serve(UpdateFlowHarness.Config(1, art));
        h.Server.AddFault("/packs/art_1.zip", ServerFault.Throttle(2 * 1024 * 1024));

        h.StartUpdate();
        h.StepUntilOver();

        var lines = h.Host.LogTexts.ToList();
        int firstFile = lines.FindIndex(l => l.Contains("unzip finished : art/f00.txt", StringComparison.Ordinal));
        int arrived = lines.FindIndex(l => l.Contains("download art success", StringComparison.Ordinal));
        Assert.InRange(firstFile, 0, arrived);
        Assert.DoesNotContain(lines, l => l.Contains("unpacked again", StringComparison.Ordinal));
        AssertInstalled();
    }

    [Fact]
    public void A_download_that_starts_its_file_over_is_unpacked_from_the_complete_file()
    {
        h.Package(UpdateFlowHarness.Config(1));
        var art = h.Pack("art", "1", Files());
        h.Serve(UpdateFlowHarness.Config(1, art));

        // A slow link, and a start that ends part of the way: its cache file keeps what arrived.
        h.Server.AddFault("/packs/art_1.zip", ServerFault.Throttle(1024 * 1024));
        h.StartUpdate();
        h.Host.StepUntil(() => File.Exists(h.DataPath("Temp", "art.tmp")) && new FileInfo(h.DataPath("Temp", "art.tmp")).Length >= 400_000, realSeconds: 30);
        h.Restart();
        h.Server.ClearFaults();

        // The next start's tail comes as asked, its resume is answered whole, after the tail: the file starts over under the reader.
        h.Server.AddFault("/packs/art_1.zip", ServerFault.IgnoreRange().After(TimeSpan.FromSeconds(1)));
        h.StartUpdate();
        h.StepUntilOver();

        Assert.True(h.Host.Logged("file cache length - "));
        Assert.True(h.Host.Logged("as it arrived stopped (the download started its file over): unpacked again from the complete file."));
        AssertInstalled();
    }

    [Fact]
    public async Task A_small_archive_whose_connection_drops_inside_an_entry_resumes_with_the_bytes_on_disk_and_streams_to_the_exact_tree()
    {
        // About 50 KB: three entries, the connection dropping inside the second.
        var files = Files().Take(3).Select(f => (f.Item1, f.Item2[..20_000])).ToArray();
        h.Package(UpdateFlowHarness.Config(1));
        var art = h.Pack("art", "1", files);
        h.Serve(UpdateFlowHarness.Config(1, art));
        const string Archive = "/packs/art_1.zip";
        int drop = h.Server.Served(Archive).Length / 2;
        h.Server.AddFault(Archive, ServerFault.StallAfter(drop));

        h.StartUpdate();
        string cache = h.DataPath("Temp", "art.tmp");
        // The tail comes beside the download: an entry unpacked shows the unpacking follows it.
        h.Host.StepUntil(() => File.Exists(cache) && new FileInfo(cache).Length >= drop && h.Host.Logged("unzip finished : art/"), realSeconds: 30);
        await h.Server.StopAsync();
        h.StepUntilQuestion();
        Assert.Equal("文件下载失败！(文件数：1)", h.QuestionText);
        await h.Server.RestartAsync();
        h.Confirm();
        h.StepUntilOver();

        Assert.Equal(["bytes=" + drop.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-"], h.Server.DownloadRequestsFor(Archive).Skip(1).Select(r => r.Range));
        Assert.Equal(2, h.Server.RequestsFor(Archive, "GET").Count(r => r.IsTail));
        Assert.False(h.Host.Logged("unpacked once complete"));
        Assert.False(h.Host.Logged("unpacked again from the complete file"));
        AssertInstalled(files);
    }

    [Fact]
    public void A_tail_that_never_comes_holds_nothing_back_and_the_complete_file_is_unpacked()
    {
        // Longer than the test may run: a download that waited for the tail would never end.
        Bridge.Settings.BuildSettings.Current.DownloadStallSeconds = 24 * 3600;
        var files = Files().Take(2).ToArray();
        h.Package(UpdateFlowHarness.Config(1));
        var art = h.Pack("art", "1", files);
        h.Serve(UpdateFlowHarness.Config(1, art));
        h.Server.AddFault("/packs/art_1.zip", ServerFault.Slow(Timeout.InfiniteTimeSpan, "GET").OnTailsOnly());

        h.StartUpdate();
        h.StepUntilOver();

        Assert.Single(h.Server.RequestsFor("/packs/art_1.zip", "GET"), r => r.IsTail);
        AssertInstalled(files);
    }

    [Fact]
    public void An_archive_whole_before_its_reader_is_through_is_finished_by_runs_with_the_reader_s_lines_and_digests()
    {
        // Eight files of 500 KB that deflate little: those after the first make runs of 1 MB or more.
        var files = Enumerable.Range(0, 8).Select(i => ($"art/late-{i:D2}.txt", Text(100 + i, 500_000))).ToArray();
        h.Package(UpdateFlowHarness.Config(1));
        var art = h.Pack("art", "1", files);
        var slow = h.Pack("slow", "1", ("s.txt", Text(99, 100_000)));
        h.Serve(UpdateFlowHarness.Config(1, art, slow));

        // Slow enough for the tail to come first; the slow pack keeps the update open once art is in place.
        h.Server.AddFault("/packs/art_1.zip", ServerFault.Throttle(2 * 1024 * 1024));
        h.Server.AddFault("/packs/slow_1.zip", ServerFault.Throttle(100_000), times: 1);

        // The reader is held after its first file until the runs have taken over.
        using var takenOver = new ManualResetEventSlim();
        string? first = null;
        void Hold(Engine.Logging.LogLine line)
        {
            int name = line.Text.IndexOf("unzip finished : art/late-", StringComparison.Ordinal);
            if (line.Text.Contains("unzip art: the ", StringComparison.Ordinal))
            {
                takenOver.Set();
            }
            else if (name >= 0 && Interlocked.CompareExchange(ref first, line.Text[(name + "unzip finished : ".Length)..], null) == null)
            {
                takenOver.Wait(TimeSpan.FromSeconds(10));
            }
        }

        h.Host.Host.LineLogged += Hold;
        try
        {
            h.StartUpdate();
            h.Host.StepUntil(() => Directory.Exists(h.DataPath("art")), realSeconds: 30);
        }
        finally
        {
            h.Host.Host.LineLogged -= Hold;
        }

        // A file that a run wrote, held by another: the check goes by the digest of its writing, not by reading it.
        string byRun = files.Select(f => f.Item1).First(f => f != first);
        using (new FileStream(h.DataPath("art", byRun), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            h.StepUntilOver();
        }

        var lines = h.Host.LogTexts.ToList();
        Assert.True(h.Host.Logged("unzip art: the 7 entries not reached as it arrived go to "), string.Join("\n", lines.Where(l => l.Contains("art", StringComparison.Ordinal))));
        var fileLines = lines.Select((l, i) => (l, i)).Where(x => x.l.Contains("unzip finished : art/late-", StringComparison.Ordinal)).ToList();
        Assert.Equal(files.Select(f => f.Item1).Order(StringComparer.Ordinal), fileLines.Select(x => x.l[(x.l.IndexOf("art/late-", StringComparison.Ordinal))..]).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("unzip art/late-", StringComparison.Ordinal));
        int finished = lines.FindIndex(l => l.EndsWith("art unzip finished : True", StringComparison.Ordinal));
        Assert.True(finished > fileLines.Max(x => x.i) && lines.FindIndex(l => l.EndsWith("unzip art finished.", StringComparison.Ordinal)) > finished);
        Assert.False(h.Host.Logged("unpacked again"));
        Assert.False(h.Host.Logged("cannot be read"));
        AssertInstalled(files);
    }

    private void AssertInstalled((string, string)[]? expected = null)
    {
        var tree = Directory.GetFiles(h.DataPath("art"), "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(h.DataPath("art"), f).Replace('\\', '/'), File.ReadAllText);
        var files = expected ?? Files();
        Assert.Equal(files.Select(f => f.Item1).Order(StringComparer.Ordinal), tree.Keys.Order(StringComparer.Ordinal));
        Assert.All(files, f => Assert.Equal(f.Item2, tree[f.Item1]));
        Assert.Empty(Directory.GetFileSystemEntries(h.DataPath("Temp")));
    }

    // About 1.6 MB that deflate cannot shrink much: 8 files of 200 KB.
    private static (string, string)[] Files() => Enumerable.Range(0, 8).Select(i => ($"art/f{i:D2}.txt", Text(i))).ToArray();

    private static string Text(int seed, int length = 200_000)
    {
        var random = new Random(seed);
        return new string(Enumerable.Range(0, length).Select(_ => (char)('!' + random.Next(90))).ToArray());
    }
}
