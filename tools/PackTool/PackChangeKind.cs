namespace Launcher.Tools.PackTool;

/// <summary>What a release does to one pack of the release before it.</summary>
public enum PackChangeKind
{
    /// <summary>The same pack with other content: a new label and archive.</summary>
    Changed,

    /// <summary>A pack the release before did not have.</summary>
    Added,

    /// <summary>A pack of the release before that this one drops.</summary>
    Removed,

    /// <summary>The same pack with the same content label.</summary>
    Kept,
}
