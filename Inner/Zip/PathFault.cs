/// <summary>Why <see cref="UntrustedPath"/> refuses a name from outside.</summary>
public enum PathFault
{
    /// <summary>The name is safe.</summary>
    None,

    /// <summary>No name at all.</summary>
    Empty,

    /// <summary>A character below U+0020, DEL or a C1 control: never part of a name we write.</summary>
    ControlCharacter,

    /// <summary>A backslash: a separator on one system and part of a name on another.</summary>
    Backslash,

    /// <summary>Rooted, carrying a drive, or climbing out with "..": it would reach outside its folder.</summary>
    LeavesFolder,

    /// <summary>More than one folder name, or "." where one folder name belongs.</summary>
    NotOneFolderName,
}
