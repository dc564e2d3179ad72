/*
 * Checks the app adapter's effect on the engine host: screen orientation, quitting and garbage
 * collection. Each test calls App.Init before it uses App.Current, then reads the result from the
 * host or the runtime. QuitWatcher and MakeGarbage supply the evidence for the last two.
 */
using System.Runtime.CompilerServices;
using BridgeScripts.Adapter.App;
using Engine.Platform;
using Engine.Scenes;

namespace SupportBridge.Tests.Adapter;

public sealed class AppAdapterTests : HostTest
{
    [Fact]
    public void SetOrientation_locks_portrait_with_rotation_only_back_to_portrait()
    {
        var screen = Host.Host.Screen;
        // Every value starts opposite to the expected one, so each assertion proves that
        // SetOrientation wrote it.
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        screen.AutoRotateToPortrait = false;
        screen.AutoRotateToPortraitUpsideDown = true;
        screen.AutoRotateToLandscapeLeft = true;
        screen.AutoRotateToLandscapeRight = true;
        App.Init();

        App.Current.SetOrientation();

        Assert.IsType<App_Mobile>(App.Current);
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);
        Assert.True(screen.AutoRotateToPortrait);
        Assert.False(screen.AutoRotateToPortraitUpsideDown);
        Assert.False(screen.AutoRotateToLandscapeLeft);
        Assert.False(screen.AutoRotateToLandscapeRight);
    }

    [Fact]
    public void QuitGame_ends_the_loop_at_the_end_of_the_frame()
    {
        var watcher = Host.CreateObject("Watcher").AddComponent<QuitWatcher>();
        App.Init();
        Host.Step();

        App.Current.QuitGame();

        Assert.True(Application.IsQuitting);
        Assert.False(watcher.SawQuit);
        // The quit request is visible at once, but components hear of it only when this frame is
        // stepped.
        Host.Step();
        Assert.True(watcher.SawQuit);
        Assert.True(Host.Host.HasQuit);
    }

    [Fact]
    public void TriggerGC_collects_at_once()
    {
        App.Init();
        WeakReference garbage = MakeGarbage();

        App.Current.TriggerGC();

        Assert.False(garbage.IsAlive);
    }

    /// <summary>
    /// Inlining could leave the array reachable from the test's own frame, and the collection would
    /// then not clear the weak reference.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeGarbage() => new(new byte[1024]);

    private sealed class QuitWatcher : SceneComponent
    {
        public bool SawQuit { get; private set; }

        protected override void OnQuit() => SawQuit = true;
    }
}
