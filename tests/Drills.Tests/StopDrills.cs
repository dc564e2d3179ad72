using Drills.Tests.Servers;

namespace Drills.Tests;

/// <summary>Real SIGINT and SIGTERM sent to a real App: it quits at once, keeping what it should and removing what it made.</summary>
public sealed class StopDrills : IClassFixture<DrillWorld>
{
    // Far below the run's own time-out: a launcher that ignores the signal fails here, not there.
    private const double QuitWithin = 10;
    private readonly DrillWorld world;

    public StopDrills(DrillWorld world) => this.world = world;

    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public async Task A_signal_in_the_middle_of_a_download_quits_keeping_the_bytes_that_arrived_and_the_next_start_resumes(string signal, int code)
    {
        await using var server = await world.StartServerAsync();
        string extra = world.ArchivePaths[DrillWorld.ExtraPack];
        server.AddFault(extra, DrillFault.StallAfter(256 * 1024));
        var drill = world.NewCase();
        using (var app = world.Launch.StartAppInTerminal(drill.Data, window: false, "--cdn", server.BaseUrl, "--answer", "confirm", "--timeout", "60"))
        {
            Eventually.Until(() => server.StallsBegun(extra) > 0, () => "the download never started:\n" + app.Output);
            app.Signal(signal);
            Assert.Equal(code, app.WaitForExit(QuitWithin));
            Assert.True(app.Saw($"SIG{signal} received: quitting."), app.Output);
        }

        Assert.True(new FileInfo(drill.CacheFile(DrillWorld.ExtraPack)).Length > 0, "the bytes that arrived were not kept");
        Assert.True(File.Exists(Path.Combine(drill.Data, "prefs.json")), "no preferences on disk");
        drill.AssertNothingHalfInstalled();
        server.ClearFaults();
        server.ReleaseStalls();

        var again = drill.RunToHandover(server);
        Assert.Contains(server.RequestsFor(extra, "GET"), r => r.Range is { Length: > 0 } range && !range.StartsWith("bytes=0-", StringComparison.Ordinal));
        drill.AssertInstalled(world.Manifest(server));
        Assert.True(again.Saw("App: handed over to the game"), again.Output);
    }

    [Fact]
    public void Headless_with_the_embedded_dev_cdn_SIGTERM_quits_and_removes_the_cdn_folder() => QuitsWithTheEmbeddedCdn(window: false, "TERM", 143);

    [WindowFact]
    public void In_the_window_with_the_embedded_dev_cdn_SIGINT_quits_and_removes_the_cdn_folder() => QuitsWithTheEmbeddedCdn(window: true, "INT", 130);

    private void QuitsWithTheEmbeddedCdn(bool window, string signal, int code)
    {
        var drill = world.NewCase();
        string cdnFolder;
        using (var app = world.Launch.StartAppInTerminal(drill.Data, window, "--dev-cdn-content", world.Launch.Content, "--exit-after-handover", "60", "--timeout", "90"))
        {
            app.WaitFor("App: handed over to the game");
            cdnFolder = Path.Combine(Path.GetTempPath(), $"tamsk-devcdn-{app.Id}");
            Assert.True(Directory.Exists(cdnFolder), "the embedded dev CDN serves from elsewhere: " + app.Output);
            app.Signal(signal);
            Assert.Equal(code, app.WaitForExit(QuitWithin));
        }

        Assert.False(Directory.Exists(cdnFolder), "the dev CDN's folder was left behind");
        Assert.True(File.Exists(drill.CachedConfig), "the update's configuration is gone");
        drill.AssertNothingOutside();
    }
}
