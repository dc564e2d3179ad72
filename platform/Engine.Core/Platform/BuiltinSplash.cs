namespace Engine.Platform;

/// <summary>The engine's own start-up splash, shown before the first scene unless stopped.</summary>
public static class BuiltinSplash
{
    /// <summary>Whether the splash is showing.</summary>
    public static bool IsShowing => GameHost.Current?.BuiltinSplashShowing ?? false;

    /// <summary>Stops the splash of the current host; safe from any thread. The launcher always stops it at once.</summary>
    public static void Stop(bool immediate = true)
    {
        _ = immediate;
        GameHost.Current?.StopBuiltinSplash();
    }
}
