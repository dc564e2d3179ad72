namespace Launcher.App;

/// <summary>What the App's exit code says.</summary>
public static class ExitCodes
{
    /// <summary>The game took over.</summary>
    public const int HandedOver = 0;

    /// <summary>A bad command line.</summary>
    public const int BadCommandLine = 2;

    /// <summary>The application quit from a dialog (or the window was closed) before the hand-over.</summary>
    public const int QuitFromDialog = 10;

    /// <summary>Another launcher holds the data folder; this one touched nothing and left.</summary>
    public const int DataFolderInUse = 11;

    /// <summary>SIGINT (Ctrl-C) stopped the launcher, which quit as from a closed window (128 + 2).</summary>
    public const int Interrupted = 130;

    /// <summary>SIGTERM stopped the launcher, which quit as from a closed window (128 + 15).</summary>
    public const int Terminated = 143;

    /// <summary>The --timeout ran out.</summary>
    public const int TimedOut = 20;

    /// <summary>Something that should never happen stopped the launch.</summary>
    public const int Failed = 1;
}
