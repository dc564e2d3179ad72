using Engine.Platform;

/// <summary>Cuts the engine's built-in start-up splash short, so that the game's own splash comes first.</summary>
public sealed class SkipSplash
{
    /// <summary>Runs when the application loads, before the built-in splash shows: hands the skip to the thread pool.</summary>
    [StartupHook]
    public static void BeforeSplashScreen() => Task.Run(AsyncSkip);

    /// <summary>Stops the built-in splash at once, without a fade; runs on a pool thread.</summary>
    public static void AsyncSkip() => BuiltinSplash.Stop(immediate: true);
}
