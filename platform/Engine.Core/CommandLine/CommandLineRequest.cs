namespace Engine.CommandLine;

/// <summary>What a parsed command line asks for.</summary>
public enum CommandLineRequest
{
    /// <summary>Do the tool's work with the options given.</summary>
    Run,

    /// <summary>Print the help text (--help or -h).</summary>
    Help,

    /// <summary>Print the version (--version).</summary>
    Version,
}
