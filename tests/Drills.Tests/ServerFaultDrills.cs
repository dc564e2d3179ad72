/*
 * Plays server faults on the download of one pack, the extra pack, during a first start, and
 * checks that the launcher ends with a complete install. Each test sets a fault on that archive's
 * path, runs the launcher and then reads both its output and the server's record of requests,
 * where the Range header shows whether a download resumed or began again. Every test has its own
 * server and case, so request counts start at zero.
 */
using TestSupport;


namespace Drills.Tests;

/// <summary>A server that goes away, drops connections, ignores "Range" or is far too slow, during a first start.</summary>
public sealed class ServerFaultDrills : IClassFixture<DrillWorld>
{
    /// <summary>
    /// Only the start of the question, without its closing quote, so it matches whatever text
    /// follows.
    /// </summary>
    private const string DownloadFailed = "App: answering the question \"文件下载失败！";
    private readonly DrillWorld world;

    public ServerFaultDrills(DrillWorld world) => this.world = world;

    private string Extra => world.ArchivePaths[DrillWorld.ExtraPack];

    [Fact]
    public async Task A_server_that_stops_in_the_middle_of_a_download_and_comes_back_is_waited_for_through_the_retry_dialog()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        server.AddFault(Extra, ServerFault.StallAfter(256 * 1024));
        using var app = drill.Start(server);
        // Stopping the server before the stall has begun would test a refused connection instead
        // of a broken download.
        Eventually.Until(() => server.StallsBegun(Extra) > 0, () => "the download never started:\n" + app.Output);
        await server.StopAsync();

        // Each retry finds nobody listening and asks again.
        Eventually.Until(() => app.Count(DownloadFailed) >= 2, () => "no second retry dialog:\n" + app.Output);
        // With a pack still missing, no config may be cached yet, as it would record an install
        // that is not finished.
        Assert.False(File.Exists(drill.CachedConfig));
        drill.AssertNothingOutside();
        await server.RestartAsync();

        Assert.Equal(0, app.WaitForExit(90));
        Assert.True(app.Saw("App: handed over to the game"), app.Output);
        drill.AssertInstalled(world.Manifest(server));
    }

    [Fact]
    public async Task A_connection_closed_halfway_fails_the_download_once_and_the_retry_resumes_after_what_arrived()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        server.AddFault(Extra, ServerFault.DropHalfway());

        var app = drill.RunToHandover(server);
        Assert.Equal(1, app.Count(DownloadFailed));
        Assert.True(app.Saw($"download {DrillWorld.ExtraPack} from {server.BaseUrl}{Extra} failed: "), app.Output);
        var gets = server.DownloadRequestsFor(Extra);
        Assert.Equal(2, gets.Count);
        // The header reads like "bytes=5000-"; cutting the prefix and the final dash leaves 5000,
        // the offset resumed from.
        long resumedAt = long.Parse(gets[1].Range!["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        // At least 1, or the download began again from the start; at most half, because the server
        // sent no more than that.
        Assert.InRange(resumedAt, 1, world.Archive(DrillWorld.ExtraPack).Length / 2);
        drill.AssertInstalled(world.Manifest(server));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_far_too_slow_server_ends_in_the_time_out_keeping_what_arrived_and_the_next_start_resumes_it(bool resumeIgnoresRange)
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        // At 32 KiB a second, the 8 seconds allowed below bring in about 256 KiB, too little to
        // finish the pack.
        server.AddFault(Extra, ServerFault.Throttle(32 * 1024));
        using (var slow = drill.Start(server, "--timeout", "8"))
        {
            Assert.Equal(20, slow.WaitForExit(60));
            Assert.True(slow.Saw("App: gave up after 8 s (--timeout)"), slow.Output);
        }

        // Read after the process has ended, so the length is final. The next start must report
        // this number and ask for the bytes from it on.
        long kept = new FileInfo(drill.CacheFile(DrillWorld.ExtraPack)).Length;
        Assert.True(kept > 0, "nothing of the slow download was kept");
        Assert.False(File.Exists(drill.CachedConfig));
        drill.AssertNothingOutside();
        server.ClearFaults();
        if (resumeIgnoresRange)
        {
            server.AddFault(Extra, ServerFault.IgnoreRange());
        }

        var app = drill.RunToHandover(server);
        Assert.True(app.Saw($"file cache length - {kept}"), app.Output);
        var gets = server.DownloadRequestsFor(Extra);
        Assert.Equal($"bytes={kept}-", gets[1].Range);
        // A server that answers the range with the whole file has the kept part replaced, not glued on.
        Assert.Equal(0, app.Count(DownloadFailed));
        // One slow request and one resumed one. With the range ignored there is still no third, so
        // the whole file was taken from that same answer.
        Assert.Equal(2, gets.Count);

        drill.AssertInstalled(world.Manifest(server));
    }
}
