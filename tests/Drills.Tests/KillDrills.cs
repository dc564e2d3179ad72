using Xunit.Abstractions;
using TestSupport;

namespace Drills.Tests;

/// <summary>The App killed (SIGKILL, no clean-up) in the middle of each phase of an update, then started again.</summary>
public sealed class KillDrills : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;
    private readonly ITestOutputHelper output;

    public KillDrills(DrillWorld world, ITestOutputHelper output)
    {
        this.world = world;
        this.output = output;
    }

    [Theory]
    [InlineData("download")]
    [InlineData("unpack")]
    [InlineData("verification")]
    public async Task Killed_in_the_middle_of_a_first_start_the_next_start_completes_it(string phase)
    {
        await using var server = await world.StartServerAsync();
        string extra = world.ArchivePaths[DrillWorld.ExtraPack];
        string tenth = $"fill-{9:0000}.bin";
        if (phase == "download")
        {
            // Held in the download until the kill.
            server.AddFault(extra, ServerFault.StallAfter(256 * 1024));
        }

        var drill = phase == "verification" ? KillInTheVerification(server) : world.NewCase();
        if (phase != "verification")
        {
            using var app = drill.Start(server);
            if (phase == "download")
            {
                Eventually.Until(() => server.StallsBegun(extra) > 0, () => "the download never started:\n" + app.Output);

                // What arrived reaches the disk while the download runs, not only when it stops.
                Eventually.Until(() => CacheLength(drill) == 256 * 1024, () => $"the cache holds {CacheLength(drill)} bytes:\n" + app.Output, 20);
                app.Kill();
                app.WaitForExit();
                Assert.False(Directory.Exists(Path.Combine(drill.Data, DrillWorld.ExtraPack)), app.Output);
                Assert.Equal(256 * 1024, CacheLength(drill));
            }
            else
            {
                app.KillOn("unzip finished : " + tenth);
                app.WaitForExit();
                // Unpacked aside, the pack's folder is not made before every file is out.
                int unpacked = Directory.GetFiles(Path.Combine(drill.Data, "Temp", DrillWorld.ExtraPack + ".unpack")).Length;
                output.WriteLine($"killed with {unpacked} of {DrillWorld.ExtraFiles} files unpacked");
                Assert.True(unpacked < DrillWorld.ExtraFiles, $"the kill came after the unpacking ({unpacked} files):\n{app.Output}");
                Assert.False(Directory.Exists(Path.Combine(drill.Data, DrillWorld.ExtraPack)), "a half-unpacked pack in its folder");
            }
        }

        Assert.False(File.Exists(drill.CachedConfig), "a cached configuration after an update that never ended");
        drill.AssertNothingHalfInstalled();
        server.ClearFaults();
        server.ReleaseStalls();

        var again = drill.RunToHandover(server);
        Assert.True(again.Saw("download " + DrillWorld.ExtraPack + " success"), again.Output);
        if (phase == "download")
        {
            Assert.Equal($"bytes={256 * 1024}-", server.DownloadRequestsFor(extra).Last().Range);
        }

        drill.AssertInstalled(world.Manifest(server));
    }

    // The verification of what this start unpacked takes milliseconds: the start-up hook holds the
    // step as it begins, every pack in place and nothing cached yet, and the kill lands there.
    private DrillCase KillInTheVerification(LoopbackServer server)
    {
        var drill = world.NewCase();
        var environment = new Dictionary<string, string>
        {
            ["DOTNET_STARTUP_HOOKS"] = LaunchFaults.HookPath,
            ["LAUNCH_HOLD_STEP"] = "Verify",
        };
        using var app = world.Launch.StartAppInTerminal(drill.Data, window: false, environment, "--cdn", server.BaseUrl, "--answer", "confirm", "--exit-after-handover", "0.5", "--timeout", "60");
        app.KillOn("fault hook: holding the Verify step");
        app.WaitForExit();
        Assert.True(app.KilledAt != null, "the verification never began:\n" + app.Output);
        Assert.True(Directory.Exists(Path.Combine(drill.Data, DrillWorld.ExtraPack)), "the pack was not in place when its verification began:\n" + app.Output);
        return drill;
    }

    private static long CacheLength(DrillCase drill)
    {
        var file = new FileInfo(drill.CacheFile(DrillWorld.ExtraPack));
        return file.Exists ? file.Length : -1;
    }

    [Fact]
    public async Task Killed_while_unpacking_an_update_the_previous_cached_configuration_stays_whole_and_the_next_start_completes_the_update()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        drill.RunToHandover(server);
        byte[] previous = File.ReadAllBytes(drill.CachedConfig);

        var update = world.PublishExtraUpdate(server);
        using (var app = drill.Start(server))
        {
            app.KillOn($"unzip finished : fill-{9:0000}.bin");
            app.WaitForExit();
            Assert.True(app.Saw(DrillWorld.ExtraPack + " asset ver different, need update!"), app.Output);
        }

        // The update never ended: the launcher still goes by the previous configuration, whole, and
        // finds the pack changed again at the next start.
        Assert.Equal(previous, File.ReadAllBytes(drill.CachedConfig));
        drill.AssertNothingOutside();
        var again = drill.RunToHandover(server);
        Assert.True(again.Saw(DrillWorld.ExtraPack + " asset ver different, need update!"), again.Output);
        drill.AssertInstalled(update);
    }
}
