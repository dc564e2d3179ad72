/*
 * Interrupts a running App or demo by signal or by closing its window, and checks the exit code,
 * the log and what is left behind. StopMidDownloadAsync stalls the extra pack's download, stops
 * the App through the action it is given, then runs a second start on the same data folder to
 * prove that it resumes. QuitsWithTheDemoCdn signals the demo after the handover instead and then
 * takes the CDN's port itself. The tests share one DrillWorld, but each works in its own case.
 */
using System.Net;
using System.Net.Sockets;
using Launcher.Tools.PackTool;
using LaunchSupport;
using TestSupport;

namespace Drills.Tests;

/// <summary>Real SIGINT and SIGTERM sent to a real App: it quits at once, keeping what it should and removing what it made.</summary>
public sealed class StopDrills : IClassFixture<DrillWorld>
{
    // Far below the run's own time-out: a launcher that ignores the signal fails here, not there.
    private const double QuitWithin = 10;
    private readonly DrillWorld world;

    public StopDrills(DrillWorld world) => this.world = world;

    /// <summary>
    /// The codes follow the shell's convention of 128 plus the signal's number: SIGINT is 2, giving
    /// 130, and SIGTERM is 15, giving 143.
    /// </summary>
    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public Task A_signal_in_the_middle_of_a_download_quits_keeping_the_bytes_that_arrived_and_the_next_start_resumes(string signal, int code) =>
        StopMidDownloadAsync(window: false, app => app.Signal(signal), code, $"SIG{signal} received: quitting.");

    [WindowFact]
    public Task Closing_the_window_in_the_middle_of_a_download_quits_keeping_the_bytes_that_arrived_and_the_next_start_resumes() =>
        StopMidDownloadAsync(window: true, app => Assert.Equal(1, WindowCloser.Close(app.Id)), 10, "The window was closed: quitting.");

    private async Task StopMidDownloadAsync(bool window, Action<AppProcess> stop, int code, string logged)
    {
        await using var server = await world.StartServerAsync();
        string extra = world.ArchivePaths[DrillWorld.ExtraPack];
        // The stall holds the download open after 262,144 bytes, so the stop surely falls in the
        // middle of it.
        server.AddFault(extra, ServerFault.StallAfter(256 * 1024));
        var drill = world.NewCase();
        using (var app = world.Launch.StartAppInTerminal(drill.Data, window, "--cdn", server.BaseUrl, "--answer", "confirm", "--timeout", "60"))
        {
            // Stopped once some bytes are on disk: the stall's first bytes may still be on their way when it begins.
            string cache = drill.CacheFile(DrillWorld.ExtraPack);
            Eventually.Until(() => server.StallsBegun(extra) > 0 && File.Exists(cache) && new FileInfo(cache).Length > 0, () => "the download never started:\n" + app.Output);
            stop(app);
            Assert.Equal(code, app.WaitForExit(QuitWithin));
            Assert.True(app.Count(logged) == 1, app.Output);
        }

        // Read only after the block above has disposed the App, so nothing is still writing here.
        Assert.True(new FileInfo(drill.CacheFile(DrillWorld.ExtraPack)).Length > 0, "the bytes that arrived were not kept");
        Assert.True(File.Exists(Path.Combine(drill.Data, "prefs.json")), "no preferences on disk");
        drill.AssertNothingHalfInstalled();
        // The fault has to be gone before the second start, or its download would stall as well.
        server.ClearFaults();
        server.ReleaseStalls();

        var again = drill.RunToHandover(server);
        // The server's list covers both starts, so one resumed request is enough. "bytes=262144-"
        // counts as resumed; a missing range or one from "bytes=0-" does not.
        Assert.Contains(server.DownloadRequestsFor(extra), r => r.Range is { Length: > 0 } range && !range.StartsWith("bytes=0-", StringComparison.Ordinal));
        drill.AssertInstalled(world.Manifest(server));
        Assert.True(again.Saw("App: handed over to the game"), again.Output);
    }

    [Fact]
    public void Headless_the_demo_with_its_dev_cdn_quits_on_SIGTERM_and_frees_the_cdn_port() => QuitsWithTheDemoCdn(window: false, "TERM", 143);

    [WindowFact]
    public void In_the_window_the_demo_with_its_dev_cdn_quits_on_SIGINT_and_frees_the_cdn_port() => QuitsWithTheDemoCdn(window: true, "INT", 130);

    private void QuitsWithTheDemoCdn(bool window, string signal, int code)
    {
        var drill = world.NewCase();
        // Chosen before anything is built, because the release's options and the demo's CdnHost
        // setting must both carry the same address.
        int port = FreePort.Next();
        string cdn = $"http://127.0.0.1:{port}";
        string release = Path.Combine(world.Launch.Root, "demo-release-" + Guid.NewGuid().ToString("N"));
        new PackBuilder(world.Launch.Options(cdn)).BuildRelease(world.Launch.Content, release);
        // The demo would stay up for 60 after the handover, so an exit within QuitWithin comes
        // from the signal.
        using (var app = world.Launch.StartDemoInTerminal(drill.Data, window, "--release", release, "--set", "CdnHost=" + cdn, "--exit-after-handover", "60", "--timeout", "90"))
        {
            app.WaitFor("App: handed over to the game");
            Assert.True(app.Saw($"App.Demo: dev CDN at {cdn}"), "the demo's dev CDN serves from elsewhere: " + app.Output);
            Assert.False(app.Saw("the debugger is off in this build"), "the demo turns the game's debugger on");
            app.Signal(signal);
            Assert.Equal(code, app.WaitForExit(QuitWithin));
        }

        // The dev CDN ended with the demo: its port can be taken again.
        using var probe = new TcpListener(IPAddress.Loopback, port);
        // Throws a SocketException, and so fails the test, if something still listens on the port.
        probe.Start();
        Assert.True(File.Exists(drill.CachedConfig), "the update's configuration is gone");
        drill.AssertNothingOutside();
    }
}
