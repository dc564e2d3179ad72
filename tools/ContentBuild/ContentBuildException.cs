namespace Launcher.Tools.ContentBuild;

/// <summary>Input the content build refuses (a missing key, a folder it may not write); nothing was written.</summary>
public sealed class ContentBuildException : Exception
{
    /// <summary>Creates the error with the text shown to the user.</summary>
    public ContentBuildException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with the text shown to the user and its cause.</summary>
    public ContentBuildException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
