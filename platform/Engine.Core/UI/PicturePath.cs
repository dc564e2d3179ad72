namespace Engine.UI;

/// <summary>Resolves a picture named in a data file to a file under the resources folder.</summary>
public static class PicturePath
{
    /// <summary>The full path, or null when the name is empty, rooted, or leads out of the folder.</summary>
    public static string? Resolve(string resourcesRoot, string? picture)
    {
        if (string.IsNullOrWhiteSpace(picture) || Path.IsPathRooted(picture))
        {
            return null;
        }

        string root = Path.GetFullPath(resourcesRoot);
        string full = Path.GetFullPath(Path.Combine(root, picture.Replace('\\', '/')));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
