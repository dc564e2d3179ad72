using System.IO.Compression;

namespace Engine.Web;

/// <summary>Reads entries of a package archive through "jar:file://ARCHIVE!/PATH" addresses.</summary>
public static class PackageArchive
{
    /// <summary>The bytes of the entry a jar address names.</summary>
    public static byte[] ReadEntry(string jarUrl)
    {
        const string Prefix = "jar:file://";
        if (!jarUrl.StartsWith(Prefix, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{jarUrl}' is not a jar:file:// address.", nameof(jarUrl));
        }

        int bang = jarUrl.IndexOf('!', Prefix.Length);
        if (bang < 0)
        {
            throw new ArgumentException($"'{jarUrl}' names no entry after '!'.", nameof(jarUrl));
        }

        // Both halves may arrive escaped (a URI's absolute form turns spaces and non-ASCII into %XX).
        string archivePath = Uri.UnescapeDataString(jarUrl[Prefix.Length..bang]);
        string entryName = Uri.UnescapeDataString(jarUrl[(bang + 1)..].TrimStart('/'));
        return ReadEntry(archivePath, entryName);
    }

    /// <summary>The bytes of an entry of the archive at a plain file path.</summary>
    public static byte[] ReadEntry(string archivePath, string entryName)
    {
        using var zip = ZipFile.OpenRead(archivePath);
        var entry = zip.GetEntry(entryName) ?? throw new FileNotFoundException($"The package has no entry '{entryName}'.", entryName);
        using var stream = entry.Open();
        using var copy = new MemoryStream(checked((int)entry.Length));
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
