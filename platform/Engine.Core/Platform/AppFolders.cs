namespace Engine.Platform;

/// <summary>The two roots of every path: the writable data folder and the read-only package assets.</summary>
public static class AppFolders
{
    /// <summary>The writable data folder (no trailing separator).</summary>
    public static string DataFolder => GameHost.Require().Options.DataFolder;

    /// <summary>The package assets folder (no trailing separator).</summary>
    public static string PackageFolder => GameHost.Require().Options.PackageFolder;

    /// <summary>The installed package archive, when the package assets live in one.</summary>
    public static string? PackageArchive => GameHost.Require().Options.PackageArchive;
}
