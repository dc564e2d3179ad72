namespace Launcher.Tools.PackTool;

/// <summary>
/// Bad input to the pack tool (a missing or malformed content folder, a bad version or name, an
/// output that cannot be written). Its message is meant for the user as it stands; nothing has
/// been written when it is raised.
/// </summary>
public sealed class PackToolException : Exception
{
    /// <summary>Creates the error with its message for the user.</summary>
    public PackToolException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its message for the user and the failure behind it.</summary>
    public PackToolException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
