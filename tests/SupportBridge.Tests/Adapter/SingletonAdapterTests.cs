/*
 * Checks the life cycle shared by the singleton adapters: Init, Current, This and ReInit. App and
 * PrefsAdapter serve as real examples, and EmptyAdapter covers the case where no implementation
 * gets installed. Several tests use the CanSave preference as a marker: they delete it and then
 * see whether InitAdapter wrote it again.
 */
using Bridge.Adapter.Prefs;
using BridgeScripts.Adapter;
using BridgeScripts.Adapter.App;
using Engine.Logging;
using Engine.Prefs;
using Engine.Scenes;

namespace SupportBridge.Tests.Adapter;

public sealed class SingletonAdapterTests : HostTest
{
    [Fact]
    public void Init_twice_makes_one_adapter_and_initialises_it_once()
    {
        PrefsAdapter.Init();
        var first = PrefsAdapter.Current;
        Preferences.Store.DeleteKey(PrefsAdapter.CanSave);

        PrefsAdapter.Init();

        Assert.Same(first, PrefsAdapter.Current);
        // Same instance alone would not rule out a second scene object, so the roots are counted
        // too.
        Assert.Single(LoadedScenes.Roots, r => r.Name == "PrefsAdapter");
        Assert.False(Preferences.Store.HasKey(PrefsAdapter.CanSave)); // InitAdapter did not run again
    }

    [Fact]
    public void Current_before_Init_logs_on_every_call_and_gives_null()
    {
        Assert.False(App.IsEverCallInit);
        Assert.Null(App.Current);
        Assert.Null(App.Current);
        // This gives null silently: the two messages expected below come from the two reads of
        // Current.
        Assert.Null(App.This);

        Assert.Equal(["<b>[App]</b> : call init before use Current.", "<b>[App]</b> : call init before use Current."], LinesAt(LogLevel.Info));

        App.Init();
        _ = App.Current;
        // The count is still 2, so reading Current after Init adds no message.
        Assert.Equal(2, Host.Logs.Count);
        Assert.True(App.IsEverCallInit);
    }

    [Fact]
    public void Init_replaces_an_adapter_placed_in_the_scene_with_its_own_object()
    {
        var placed = Host.CreateObject("Placed");
        var stray = placed.AddComponent<App>();

        App.Init();

        Assert.True(stray.IsDestroyed);
        // Only the stray component is destroyed; the object it was placed on belongs to the scene
        // and stays.
        Assert.False(placed.IsDestroyed);
        Assert.Null(placed.GetComponent<App>());
        Assert.NotNull(App.This);
        Assert.Equal("App", App.This.SceneObject.Name);
        Assert.True(App.This.SceneObject.KeepAlive);
        Assert.IsType<App_Mobile>(App.Current);
    }

    [Fact]
    public void The_adapter_outlives_scene_loads()
    {
        Directory.CreateDirectory(Path.Combine(Host.Host.Resources.Root, "Scenes"));
        File.WriteAllText(Path.Combine(Host.Host.Resources.Root, "Scenes", "Load.json"), "{\"objects\":[{\"name\":\"GameEntry\"}]}");
        var sceneObject = Host.CreateObject("Splash");
        App.Init();

        LoadedScenes.Load("Load");
        // The loaded scene is judged after a frame has run. The plain object from before must be
        // gone, while the adapter survives and is not doubled.
        Host.Step();

        Assert.True(sceneObject.IsDestroyed);
        Assert.True(App.This.IsAlive());
        Assert.Equal(1, LoadedScenes.Count<App>());
    }

    [Fact]
    public void ReInit_runs_InitAdapter_again_on_the_same_implementation()
    {
        PrefsAdapter.Init();
        var implementation = PrefsAdapter.Current;
        Preferences.Store.DeleteAll();

        // Unlike a second Init, ReInit does run InitAdapter, so the deleted CanSave comes back
        // while the implementation object stays the same.
        PrefsAdapter.ReInit();

        Assert.Same(implementation, PrefsAdapter.Current);
        Assert.Equal(1, Preferences.Store.GetInt(PrefsAdapter.CanSave, 0));
    }

    [Fact]
    public void ReInit_without_a_live_adapter_or_implementation_fails()
    {
        Assert.Equal("Adapter is null.", Assert.Throws<NullReferenceException>(App.ReInit).Message);

        App.Init();
        // Destroying the component does not clear the static reference. ReInit therefore treats it
        // as missing, whereas Init still sees an adapter installed and makes no new one.
        SceneComponent.DestroyNow(App.This!);
        Assert.Equal("Adapter is null.", Assert.Throws<NullReferenceException>(App.ReInit).Message);
        App.Init();
        Assert.True(App.This!.IsDestroyed); // still installed, so Init does nothing

        EmptyAdapter.Init();
        Assert.Equal(1, EmptyAdapter.InitAdapterCalls);
        // The adapter itself is alive here, so the message names the missing implementation
        // instead of the adapter.
        Assert.Equal("Instance is null.", Assert.Throws<NullReferenceException>(EmptyAdapter.ReInit).Message);
    }

    [Fact]
    public void InitAdapter_may_use_Current()
    {
        PrefsAdapter.Init();
        Assert.DoesNotContain(Host.LogTexts, t => t.Contains("call init before use Current.", StringComparison.Ordinal));
        Assert.Equal(1, PrefsAdapter.Current.GetInt(PrefsAdapter.CanSave, 0));
    }

    /// <summary>An adapter whose SetAdapter installs nothing.</summary>
    private sealed class EmptyAdapter : SingletonAdapter<EmptyAdapter, object>, IAdapter
    {
        /// <summary>
        /// Static, so the count lasts for the whole test process; another test that initialises
        /// EmptyAdapter would upset the expected 1.
        /// </summary>
        public static int InitAdapterCalls { get; private set; }

        public void InitAdapter() => InitAdapterCalls++;

        public void SetAdapter()
        {
        }
    }
}
