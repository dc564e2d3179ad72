using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Bridge;
using Bridge.FileSystem;
using Bridge.Settings;
using BridgeScripts.Adapter;
using BridgeScripts.Adapter.App;
using TestSupport;

namespace Inner.Tests.Launcher;

/// <summary>The launcher's process-wide state and resources, for tests that start from scratch.</summary>
internal static class LauncherStatics
{
    /// <summary>The application's built-in resources in the repository.</summary>
    public static string ResourcesFolder => RepositoryRoot.Combine("App", "BuiltinResources");

    /// <summary>Puts every static holder the splash and the loading canvas touch back to a fresh process.</summary>
    public static void Reset()
    {
        LoadingCanvas.ResetForTests();
        SingletonAdapter<App, AppBase>.ResetForTests();
        SingletonAdapter<PrefsAdapter, BasePrefs>.ResetForTests();
        SingletonAdapter<SDK, SDKBase>.ResetForTests();
        SDK.ResetFlagsForTests();
        BuildSettings.ResetForTests();
        ProjectSettings.ResetForTests();
        FileSystem.ResetForTests();
        ToBidSDKManager.ResetForTests();
    }
}
