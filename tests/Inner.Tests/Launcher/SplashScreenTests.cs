/*
 * Drives the splash scene on a test host with a simulated clock and checks what is on screen after
 * given numbers of frames. The constructor builds a private resources folder, Start creates the
 * host on it and runs a single frame, and each test then steps the host and reads the static
 * scene, tween and adapter state. That state belongs to the host, so Start, or an equivalent
 * set-up in the test, has to come before any look at the icon. Dispose ends the host and then
 * removes the folder.
 */
using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Bridge.Settings;
using BridgeScripts.Adapter.App;
using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;
using Engine.Testing;
using Engine.Tween;
using Engine.UI;

namespace Inner.Tests.Launcher;

/// <summary>
/// The first scene as shipped, followed by a stand-in "Load" scene (the real one starts the
/// whole launch). Frames are 1/64 s, so the splash's times fall on frames exactly.
/// </summary>
public sealed class SplashScreenTests : IDisposable
{
    /// <summary>
    /// A power of two adds up without rounding: 32 frames are exactly 0.5 s, which the lookups by
    /// time below depend on.
    /// </summary>
    private const double Frame = 1.0 / 64;
    private readonly string resources = Path.Combine(Path.GetTempPath(), "splash-test-" + Guid.NewGuid().ToString("N"));
    private TestHost host = null!;

    public SplashScreenTests()
    {
        Directory.CreateDirectory(Path.Combine(resources, "Scenes"));
        File.Copy(Path.Combine(LauncherStatics.ResourcesFolder, "Scenes", "Splash.json"), Path.Combine(resources, "Scenes", "Splash.json"));
        // The marker object is what later proves that this scene was really loaded.
        File.WriteAllText(Path.Combine(resources, "Scenes", "Load.json"), """{ "objects": [ { "name": "LoadMarker" } ] }""");
    }

    /// <summary>
    /// Looked up afresh at each use, and usable only while the splash scene is loaded: after the
    /// change to Load the search finds no SplashScreen and this throws.
    /// </summary>
    private Image Icon => LoadedScenes.FindFirst<SplashScreen>()!.SceneObject.Find("Icon")!.GetComponent<Image>()!;

    public void Dispose()
    {
        // The host is still null if a test fails before creating one. It goes first, so that it no
        // longer uses the folder when that is deleted.
        host?.Dispose();
        Directory.Delete(resources, recursive: true);
    }

    [Theory]
    [InlineData(null, Frame)]
    [InlineData(0.4, Frame)]
    [InlineData(2.2, Frame)] // a slow start: the fade-out still follows the whole fade-in
    [InlineData(6.0, Frame)]
    [InlineData(null, 0.25)] // a long first frame: the animation still plays whole once it shows
    public void The_icon_fades_and_grows_in_holds_fades_out_and_Load_is_opened_two_and_a_half_seconds_later(double? startUpSeconds, double firstFrameSeconds)
    {
        Start(720, 1280, startUpSeconds);
        // The frame inside Start only brings the scene up. The tweens begin in the next step, and
        // the icon still stands at 0.5 after it, so even a first frame of 0.25 s takes nothing off
        // the animation.
        Assert.Equal(0, Tweens.RunningCount);
        host.Step(firstFrameSeconds);
        double started = host.Clock.Now;
        Assert.Equal("Splash", LoadedScenes.CurrentSceneName);
        Assert.Equal((0.5f, 0.5f), (Icon.Color.A, Icon.SceneObject.LocalScale));
        Assert.Equal(2, Tweens.RunningCount);

        var at = new Dictionary<double, (float Alpha, float Scale)>();
        double loadedAt = -1;
        // The five second limit turns a splash that never ends into a failed assertion, with
        // loadedAt still -1, instead of an endless loop.
        while (loadedAt < 0 && host.Clock.Now < started + 5)
        {
            host.Step(Frame);
            // The scene is checked before the icon is read, because the icon is gone once Load is
            // open.
            if (LoadedScenes.CurrentSceneName == "Load")
            {
                loadedAt = host.Clock.Now - started;
            }
            else
            {
                at[host.Clock.Now - started] = (Icon.Color.A, Icon.SceneObject.LocalScale);
            }
        }

        Assert.Equal(2.5, loadedAt, 9);
        // The way in runs from 0.5 to 1 in one second and slows down towards its end: halfway, 1 -
        // 0.5 * 0.5 = 0.75 of the distance is done, and 0.5 + 0.5 * 0.75 = 0.875.
        Assert.Equal(0.875f, at[0.5].Alpha, 4);
        Assert.Equal(0.875f, at[0.5].Scale, 4);
        Assert.Equal((1f, 1f), at[1.0]);
        Assert.Equal((1f, 1f), at[2.0]);
        // The fade-out takes the half second from 2.0 to 2.5 on the same curve: at its middle 0.75
        // of the alpha is gone, which leaves 0.25.
        Assert.Equal(0.25f, at[2.25].Alpha, 4);
        Assert.NotNull(LoadedScenes.Roots.SingleOrDefault(o => o.Name == "LoadMarker"));
        Assert.Null(LoadedScenes.FindFirst<SplashScreen>());
    }

    [Fact]
    public void The_first_frame_locks_portrait_and_installs_the_adapters_which_outlive_the_scene()
    {
        Start(720, 1280);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Equal((true, false, false, false), (Screen.AutoRotateToPortrait, Screen.AutoRotateToPortraitUpsideDown, Screen.AutoRotateToLandscapeLeft, Screen.AutoRotateToLandscapeRight));
        Assert.True(App.IsEverCallInit && PrefsAdapter.IsEverCallInit && SDK.IsEverCallInit);
        Assert.True(SDK.IsSDKInitOver && SDK.IsSDKInitSuccess);

        // Longer than the 2.5 s animation plus the frame that starts it, so Load is open and the
        // splash's own objects are gone.
        host.StepSeconds(2.6, Frame);
        Assert.Equal("Load", LoadedScenes.CurrentSceneName);
        App.Init();
        PrefsAdapter.Init();
        SDK.Init();
        // Comparing the whole list also catches duplicates: a repeated Init that made a second
        // object would add a name to it.
        Assert.Equal(["App", "PrefsAdapter", "SDK"], LoadedScenes.Roots.Where(o => o.Name is "App" or "PrefsAdapter" or "SDK").Select(o => o.Name).Order());
    }

    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(800, 800, false)]
    public void On_a_landscape_screen_the_animation_waits_for_portrait_while_the_adapters_start_at_once(int width, int height, bool waits)
    {
        Start(width, height);
        Assert.True(SDK.IsEverCallInit);
        // Three seconds would be enough for the whole animation, so still being on Splash means
        // that it has not begun. A square screen does not count as landscape.
        host.StepSeconds(3, Frame);
        Assert.Equal(waits ? "Splash" : "Load", LoadedScenes.CurrentSceneName);
        if (!waits)
        {
            return;
        }

        // While it waits the icon stays at full size and alpha; the start of the animation is what
        // sets both to 0.5.
        Assert.Equal((1f, 1f), (Icon.Color.A, Icon.SceneObject.LocalScale));
        Assert.Equal(0, Tweens.RunningCount);

        host.Host.Screen.Resize(720, 1280);
        host.StepFrames(2, Frame);
        double started = host.Clock.Now;
        Assert.Equal(0.5f, Icon.Color.A);
        // 2.5 s are 160 frames: after 159 the splash must still be there, and the one step that
        // follows must open Load.
        host.StepSeconds(2.5 - Frame, Frame);
        Assert.Equal("Splash", LoadedScenes.CurrentSceneName);
        host.Step(Frame);
        Assert.Equal("Load", LoadedScenes.CurrentSceneName);
        Assert.Equal(started + 2.5, host.Clock.Now, 9);
    }

    [Fact]
    public void The_startup_hook_stops_the_engines_own_splash_from_a_pool_thread()
    {
        // The engine's splash would last longer than the real time allowed for the pool to run the
        // hook's work item, which on a busy thread pool may wait seconds: only the hook ends it here.
        host = new TestHost(resourcesFolder: resources, builtinSplashSeconds: 3600);
        BuildSettings.Use(new BuildSettings { SdkAdapter = nameof(SDK_Empty) });
        host.Host.Start("Splash");
        host.StepUntil(() => LoadedScenes.CurrentSceneName == "Splash", realSeconds: 30, frame: Frame);
        Assert.False(host.Host.BuiltinSplashShowing);
        // The simulated clock has not reached the splash's own length, so it cannot have ended by
        // running out.
        Assert.True(host.Clock.Now < 3600);
    }

    [Fact]
    public void The_shipped_first_scene_holds_the_ad_manager_that_the_store_SDK_starts()
    {
        host = new TestHost(resourcesFolder: LauncherStatics.ResourcesFolder);
        host.Host.Start("Splash");
        host.StepSeconds(1, Frame);

        Assert.True(SDK.IsSDKInitSuccess);
        Assert.True(ToBidSDKManager.Instance.SceneObject.KeepAlive);
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }

    private void Start(int width, int height, double? startUpSeconds = null)
    {
        host = new TestHost(resourcesFolder: resources, secondsSinceLaunch: startUpSeconds);
        BuildSettings.Use(new BuildSettings { SdkAdapter = nameof(SDK_Empty) });
        host.Host.Screen.Resize(width, height);
        host.Host.Start("Splash");
        // One frame is enough for the scene and its adapters to start, but the animation has not
        // begun when this returns.
        host.Step(Frame);
    }
}
