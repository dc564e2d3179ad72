/*
 * Interrupts the extra pack's download in three ways and checks how the next attempt continues.
 * Each test starts its own loopback server and case folder, plants a fault on the pack's address,
 * and then judges the App by three witnesses: its output, the requests the server recorded, and
 * the length of the cache file on disk. The faults must be in place before the App starts, and the
 * cache length is only a reliable resume offset once the killed process has exited.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using TestSupport;

namespace Drills.Tests;

/// <summary>Downloads that survive stalls, trickles, changed archives and kills, against the loopback server.</summary>
public sealed class DownloadSurvivalDrills : IClassFixture<DrillWorld>
{
    /// <summary>
    /// Left open after the exclamation mark on purpose of matching: the dialog's text goes on with
    /// a file count, which these tests don't fix.
    /// </summary>
    private const string DownloadFailed = "App: answering the question \"文件下载失败！";
    /// <summary>
    /// Seconds, handed to the App as its DownloadStallSeconds setting and used again for the time
    /// bounds.
    /// </summary>
    private const int Watchdog = 3;
    private readonly DrillWorld world;
    private readonly ITestOutputHelper output;

    public DownloadSurvivalDrills(DrillWorld world, ITestOutputHelper output)
    {
        this.world = world;
        this.output = output;
    }

    private string Extra => world.ArchivePaths[DrillWorld.ExtraPack];

    [Theory]
    [InlineData("stall")]
    [InlineData("trickle")]
    public async Task A_server_that_stalls_or_trickles_mid_body_ends_in_the_failure_dialog_within_the_watchdog_and_the_retry_resumes(string fault)
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        // Both faults face the same bounds below, so bytes that keep trickling in must not hold
        // the watchdog off.
        server.AddFault(Extra, fault == "stall" ? ServerFault.StallAfter(256 * 1024) : ServerFault.Throttle(300));
        using var app = drill.Start(server, "--set", $"DownloadStallSeconds={Watchdog}");
        Eventually.Until(() => server.DownloadRequestsFor(Extra).Count > 0, () => "the download never started:\n" + app.Output);
        var sinceGet = Stopwatch.StartNew();

        // The watchdog is timed to the failure itself: its dialog may wait for the splash to end,
        // since the download now begins while the splash plays.
        string stalled = $"download {DrillWorld.ExtraPack} from {server.BaseUrl}{Extra} failed: the download stalled";
        Eventually.Until(() => app.Saw(stalled), () => "the stall was never noticed:\n" + app.Output, 30);
        double waited = sinceGet.Elapsed.TotalSeconds;
        output.WriteLine($"{fault}: the failure came {waited:0.0} s after the data request");
        // With a watchdog of 3 this accepts 2 to 9 seconds; the slack below covers the clock
        // starting only when polling notices the request.
        Assert.InRange(waited, Watchdog - 1, Watchdog + 6);
        Eventually.Until(() => app.Saw(DownloadFailed), () => "no download failure dialog:\n" + app.Output, 30);

        // The case starts the App with every question confirmed, so the failure dialog leads to
        // the retry without help from the test.
        Assert.Equal(0, app.WaitForExit(90));
        Assert.True(app.Saw("App: handed over to the game"), app.Output);
        var gets = server.DownloadRequestsFor(Extra);
        // One request that failed and one that resumed; a range from byte 0 would mean the kept
        // bytes were thrown away.
        Assert.Equal(2, gets.Count);
        Assert.NotNull(gets[1].Range);
        Assert.NotEqual("bytes=0-", gets[1].Range);
        drill.AssertInstalled(world.Manifest(server));
    }

    [Fact]
    public async Task An_archive_changed_between_a_kill_and_the_resume_is_downloaded_from_the_start()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        server.AddFault(Extra, ServerFault.StallAfter(256 * 1024));
        using (var app = drill.Start(server))
        {
            // Waiting for exactly the stall's 256 KiB puts the kill at a known point, with all the
            // bytes sent before the stall on disk.
            Eventually.Until(() => CacheLength(drill) == 256 * 1024, () => "the download never kept its bytes:\n" + app.Output);
            app.Kill();
            app.WaitForExit();
        }

        server.ClearFaults();
        server.ReleaseStalls();
        // The address stays the same while label, size and MD5 codes change, so the kept prefix
        // belongs to an archive that is gone. Archive and manifest are replaced together, or the
        // finished download could not match its codes.
        var changed = world.ExtraChangedInPlace(world.Manifest(server), out byte[] archive);
        server.Put(Extra, archive);
        world.PublishManifest(server, changed);

        var again = drill.RunToHandover(server);
        Assert.True(again.Saw("the download cache is not resumed ("), again.Output);
        Assert.False(again.Saw(DownloadFailed), again.Output);
        // Not asked for the rest, or only if the file were still the one whose prefix was kept.
        var last = server.DownloadRequestsFor(Extra).Last();
        // With If-Range, a server whose file has changed answers with the whole file instead of
        // the range, so the old prefix is not joined to new bytes.
        Assert.True(last.Range == null || last.IfRange != null, last.Range);
        drill.AssertInstalled(changed);
        Assert.All(server.Requests, r => Assert.StartsWith("TamskLindora-Launcher/", r.UserAgent, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Killed_at_20_random_moments_of_a_long_first_start_each_restart_resumes_after_the_bytes_on_disk()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        // The throttle has to last through all 20 starts, since the loop never adds it again; it
        // is lifted only before the final run.
        server.AddFault(Extra, ServerFault.Throttle(200 * 1024), times: 0);
        int seed = Environment.TickCount;
        // The seed differs per run, so it is logged to let a failing sequence of delays be
        // repeated.
        output.WriteLine("seed " + seed);
        var random = new Random(seed);
        long onDisk = 0;
        for (int kill = 1; kill <= 20; kill++)
        {
            int getsBefore = server.DownloadRequestsFor(Extra).Count;
            using var app = drill.Start(server);
            // Growth past the previous length proves that this start added bytes of its own. In
            // the first round a missing file counts as -1 and an empty one as 0, so at least one
            // byte must arrive.
            Eventually.Until(() => CacheLength(drill) > onDisk, () => $"kill {kill}: no progress past {onDisk} bytes:\n" + app.Output, 30);
            Thread.Sleep(random.Next(0, 400));
            app.Kill();
            app.WaitForExit();

            // The count taken before the start is the index of this start's first download
            // request, whose range must begin at the length the last kill left: 70000 bytes on
            // disk gives "bytes=70000-".
            var get = server.DownloadRequestsFor(Extra)[getsBefore];
            Assert.Equal(onDisk == 0 ? null : $"bytes={onDisk}-", get.Range);
            // Read after the exit, when the process can write no more, so it is the exact offset
            // expected next time.
            long now = CacheLength(drill);
            Assert.True(now > onDisk, $"kill {kill}: the cache went from {onDisk} to {now} bytes");
            output.WriteLine($"kill {kill}: {now} bytes on disk");
            onDisk = now;
        }

        server.ClearFaults();
        var last = drill.RunToHandover(server);
        Assert.True(last.Saw($"file cache length - {onDisk}"), last.Output);
        Assert.Equal($"bytes={onDisk}-", server.DownloadRequestsFor(Extra).Last().Range);
        var release = world.Manifest(server);
        drill.AssertInstalled(release);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(drill.Data, "Temp")));

        // Exactly the release: every downloaded pack folder holds its listed files and nothing more.
        foreach (var pack in release.AllNormalAssets.Where(p => Directory.Exists(Path.Combine(drill.Data, p.AssetName!))))
        {
            string folder = Path.Combine(drill.Data, pack.AssetName!);
            // Separators become slashes and both lists are sorted ordinally, so they can be
            // compared with the manifest's names on any platform.
            var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
            Assert.Equal(pack.MD5Codes.Select(c => c.fileName).Order(StringComparer.Ordinal), files);
        }
    }

    private static long CacheLength(DrillCase drill)
    {
        // A new FileInfo per call, because an instance keeps the length it first read and polling
        // would never see growth.
        var file = new FileInfo(drill.CacheFile(DrillWorld.ExtraPack));
        return file.Exists ? file.Length : -1;
    }
}
