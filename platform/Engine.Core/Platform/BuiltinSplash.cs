namespace Engine.Platform;

/// <summary>The engine's own start-up splash, shown before the first scene unless stopped.</summary>
public static class BuiltinSplash
{
    private static int stopRequested;

    /// <summary>Whether the splash is showing.</summary>
    public static bool IsShowing => GameHost.Current?.BuiltinSplashShowing ?? false;

    /// <summary>Stops the splash; safe from any thread. The launcher always stops it at once.</summary>
    public static void Stop(bool immediate = true)
    {
        _ = immediate;
        Interlocked.Exchange(ref stopRequested, 1);
    }

    internal static bool TakeStopRequest() => Interlocked.Exchange(ref stopRequested, 0) == 1;

    internal static void Reset() => Interlocked.Exchange(ref stopRequested, 0);
}
