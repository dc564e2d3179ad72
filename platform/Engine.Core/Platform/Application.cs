namespace Engine.Platform;

/// <summary>Application-wide controls: quitting and memory.</summary>
public static class Application
{
    /// <summary>True once quitting has been asked for.</summary>
    public static bool IsQuitting => GameHost.Current?.QuitRequested ?? false;

    /// <summary>
    /// Whether losing the focus leaves the application running in the foreground, as a desktop
    /// window does; false where focus loss means the app went to the background (a phone, or headless).
    /// </summary>
    public static bool RunsWhileUnfocused => GameHost.Current?.Window?.RunsWhileUnfocused ?? false;

    /// <summary>Asks the host to quit: the quit hooks run and the frame loop ends.</summary>
    public static void Quit() => GameHost.Require().RequestQuit();

    /// <summary>A full, blocking garbage collection.</summary>
    public static void CollectGarbage()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }
}
