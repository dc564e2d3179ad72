namespace Engine.CommandLine;

/// <summary>The exit codes every tool shares (a tool may add its own above 2).</summary>
public static class CommandLineExitCodes
{
    /// <summary>The work is done.</summary>
    public const int Done = 0;

    /// <summary>The work could not be done (a file, a folder or the network failed).</summary>
    public const int CouldNotRun = 1;

    /// <summary>A bad command line: nothing was done.</summary>
    public const int BadCommandLine = 2;
}
