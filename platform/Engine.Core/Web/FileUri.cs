namespace Engine.Web;

/// <summary>File URIs of local paths, for reading local files through web requests.</summary>
public static class FileUri
{
    /// <summary>
    /// The absolute file URI of <paramref name="path"/> (made full first), every part of it escaped:
    /// a folder named "%41" or "a#b" reads itself, not the folder "A" or "a".
    /// </summary>
    public static string FromPath(string path)
    {
        string[] parts = Path.GetFullPath(path).Replace(Path.DirectorySeparatorChar, '/').Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            // A drive ("C:") stays as the URI form of a Windows path writes it.
            bool drive = i == 0 && parts[i].Length == 2 && parts[i][1] == ':';
            if (!drive)
            {
                parts[i] = Uri.EscapeDataString(parts[i]);
            }
        }

        string escaped = string.Join('/', parts);
        return "file://" + (escaped.StartsWith('/') ? escaped : "/" + escaped);
    }
}
