namespace Engine.CommandLine;

/// <summary>A command line that cannot be obeyed; its message is written for the user, on one line.</summary>
public sealed class CommandLineException : Exception
{
    /// <summary>Says what is wrong with the command line.</summary>
    public CommandLineException(string message)
        : base(message)
    {
    }

    /// <summary>Says what is wrong with the command line, keeping the cause.</summary>
    public CommandLineException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>For serializers; prefer the constructor with a message.</summary>
    public CommandLineException()
        : base("Bad command line.")
    {
    }
}
