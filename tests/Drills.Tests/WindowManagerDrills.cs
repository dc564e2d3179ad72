/*
 * Drives the App's window on a virtual desktop through xdotool while a throttled server keeps the
 * download going long enough to act on. Both tests wait for the pack's cache file to grow, find
 * the window by the App's process id and then act on it. One minimises and restores it and expects
 * a complete install; the other closes it and expects exit code 10 with nothing half installed.
 */
using TestSupport;

namespace Drills.Tests;

/// <summary>The App's window on a desktop with a window manager, handled as a player handles it.</summary>
public sealed class WindowManagerDrills : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;

    public WindowManagerDrills(DrillWorld world) => this.world = world;

    [DesktopFact]
    public async Task Minimising_the_window_pauses_the_download_and_restoring_it_resumes_from_the_bytes_that_arrived()
    {
        await using var server = await world.StartServerAsync();
        string extra = world.ArchivePaths[DrillWorld.ExtraPack];
        server.AddFault(extra, ServerFault.Throttle(512 * 1024));
        using var desktop = VirtualDesktop.Start();
        var drill = world.NewCase();
        string cache = drill.CacheFile(DrillWorld.ExtraPack);
        // Sends the App's window to the virtual desktop instead of any display the tests
        // themselves run on.
        var display = new Dictionary<string, string> { ["DISPLAY"] = desktop.Display };
        using var app = world.Launch.StartAppInTerminal(drill.Data, window: true, display, "--cdn", server.BaseUrl, "--answer", "confirm", "--exit-after-handover", "1", "--timeout", "120");
        // More than 64 KB on disk gives the resumed request an offset other than zero.
        Eventually.Until(() => LengthOf(cache) > 64 * 1024, () => "the download never started:\n" + app.Output);

        string window = desktop.WindowOf(app.Id);
        desktop.Xdotool("windowminimize", window);
        app.WaitFor("Window minimised: the application pauses.", 20);

        // A write under way when the stop came may still land; after it, nothing (the link brings 512 KB a second).
        Thread.Sleep(500);
        long paused = LengthOf(cache);
        // At 512 KB a second, a download still running would add about 1 MB in these two seconds,
        // far too much to miss.
        Thread.Sleep(2000);
        Assert.True(LengthOf(cache) == paused, $"the cache grew from {paused} to {LengthOf(cache)} bytes while the window was minimised");
        Assert.False(app.Saw("handed over"), app.Output);

        desktop.Xdotool("windowactivate", window);
        app.WaitFor("Window restored: the application resumes.", 20);
        Assert.True(app.WaitForExit(120) == 0, app.Output);
        // A range that starts beyond byte zero proves the download went on from the cached bytes
        // rather than over again.
        Assert.Contains(server.DownloadRequestsFor(extra), r => r.Range is { Length: > 0 } range && !range.StartsWith("bytes=0-", StringComparison.Ordinal));
        drill.AssertInstalled(world.Manifest(server));
    }

    [DesktopFact]
    public async Task Closing_the_window_with_the_managers_key_logs_it_once_and_quits_as_from_a_dialog()
    {
        await using var server = await world.StartServerAsync();
        server.AddFault(world.ArchivePaths[DrillWorld.ExtraPack], ServerFault.Throttle(256 * 1024));
        using var desktop = VirtualDesktop.Start();
        var drill = world.NewCase();
        var display = new Dictionary<string, string> { ["DISPLAY"] = desktop.Display };
        using var app = world.Launch.StartAppInTerminal(drill.Data, window: true, display, "--cdn", server.BaseUrl, "--answer", "confirm", "--timeout", "120");
        Eventually.Until(() => LengthOf(drill.CacheFile(DrillWorld.ExtraPack)) > 0, () => "the download never started:\n" + app.Output);

        // Alt+F4 is the manager's: it asks the window to close, as its title bar's button does.
        string window = desktop.WindowOf(app.Id);
        // With --sync xdotool waits until the window is active, so the key press cannot go to
        // another one.
        desktop.Xdotool("windowactivate", "--sync", window, "key", "alt+F4");
        Assert.True(app.WaitForExit(20) == 10, app.Output);
        Assert.True(app.Count("The window was closed: quitting.") == 1, app.Output);
        drill.AssertNothingHalfInstalled();
    }

    /// <summary>
    /// A file not yet created counts as 0 bytes, so the waits can begin polling before the download
    /// has made it.
    /// </summary>
    private static long LengthOf(string file) => File.Exists(file) ? new FileInfo(file).Length : 0;
}
