namespace Engine.Platform;

/// <summary>Application-wide controls: quitting and memory.</summary>
public static class Application
{
    /// <summary>True once quitting has been asked for.</summary>
    public static bool IsQuitting => GameHost.Current?.QuitRequested ?? false;

    /// <summary>Asks the host to quit: the quit hooks run and the frame loop ends.</summary>
    public static void Quit() => GameHost.Require().RequestQuit();

    /// <summary>A full, blocking garbage collection.</summary>
    public static void CollectGarbage()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }
}
