using Engine.Scenes;
using Engine.Testing;

namespace Inner.Tests.ResourceUpdate;

/// <summary>
/// A first start from the shipped first scene: the update begins while the splash plays, and the
/// loading screen that follows shows it under way. The splash is held (a landscape screen, where it
/// waits for portrait) until the test turns the screen upright, so the order does not hang on timing.
/// </summary>
public sealed class UpdateDuringSplashTests
{
    private const string SplashOver = "splash over, the loading screen follows";

    [Fact]
    public void The_first_pack_is_requested_and_installed_before_the_splash_ends_and_the_loading_screen_then_shows_it_done()
    {
        using var h = UpdateFlowHarness.FromSplash();
        var art = h.Pack("art", "1", ("a.txt", "art"));
        byte[] archive = h.Server.Served("/packs/art_1.zip");
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1, art));
        bool? splashOverAtRequest = null;
        h.Server.Handle("/packs/art_1.zip", async context =>
        {
            splashOverAtRequest ??= h.Host.Logged(SplashOver);
            context.Response.ContentLength = archive.Length;
            if (context.Request.Method == "GET")
            {
                await context.Response.Body.WriteAsync(archive);
            }
        });

        h.StartLaunch();
        h.Host.StepUntil(() => ResourceHotUpdate.IsUpdateOver);
        Assert.False(splashOverAtRequest);
        Assert.Equal("Splash", LoadedScenes.CurrentSceneName);
        Assert.False(h.CanvasShowing);
        Assert.Equal("art", File.ReadAllText(h.DataPath("art", "a.txt")));

        h.TurnUpright();
        double upright = h.Host.Clock.Now;
        h.Host.StepUntil(() => h.CanvasShowing);

        // The splash played its whole animation (begun a frame after the first upright frame, the
        // loading screen a few frames after its end); the loading screen opens on the update's last line.
        Assert.InRange(h.Host.Clock.Now - upright, 2.5, 2.5 + (5 * TestHost.FrameSeconds));
        Assert.Equal("资源更新完成", h.MainInfoHistory[0]);
        Assert.Equal(1f, h.Progress);
        var lines = h.Host.LogTexts.ToList();
        Assert.True(lines.FindIndex(l => l.Contains("Need update res size", StringComparison.Ordinal)) < lines.FindIndex(l => l.Contains(SplashOver, StringComparison.Ordinal)));
        Assert.Equal(1, h.ConfigFetches);
        Assert.Single(h.PackRequests, r => r.StartsWith("GET ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("download", "文件下载失败！(文件数：1)")]
    [InlineData("disk", "设备磁盘空间不足，清理磁盘后再重试\n(需要11M可用空间，当前剩余5M)")]
    public void A_failure_during_the_splash_asks_only_once_the_loading_screen_shows(string failure, string question)
    {
        using var h = UpdateFlowHarness.FromSplash(freeDiskMegabytes: failure == "disk" ? 5 : 1000);
        var art = h.Pack("art", "1", ("a.txt", "art"));
        byte[] archive = h.Server.Served("/packs/art_1.zip");
        h.Server.Remove("/packs/art_1.zip");
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1, art));

        h.StartLaunch();
        string failed = failure == "disk" ? "Need update res size" : "download art from";
        h.Host.StepUntil(() => h.Host.Logged(failed));
        h.Host.StepFrames(30);
        Assert.Equal("Splash", LoadedScenes.CurrentSceneName);
        Assert.False(h.CanvasShowing);

        h.TurnUpright();
        h.Host.StepUntil(() => h.CanvasShowing);
        h.Host.Step();
        Assert.True(h.QuestionShowing);
        Assert.Equal(question, h.QuestionText);
        Assert.Equal(failure == "download", h.CancelShown);
        if (failure == "download")
        {
            // The retry is the same update's: once the pack is there, it gets through.
            h.Server.Put("/packs/art_1.zip", archive);
            h.Confirm();
            h.Host.StepUntil(() => ResourceHotUpdate.IsUpdateOver);
            Assert.Equal("art", File.ReadAllText(h.DataPath("art", "a.txt")));
        }
    }
}
