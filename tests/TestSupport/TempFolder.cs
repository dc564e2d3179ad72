namespace TestSupport;

/// <summary>A fresh folder under the system's temp folder, deleted with everything in it at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "launcher-tests-")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string Path { get; }

    /// <summary>The path of <paramref name="relative"/> ("a/b.txt") inside the folder.</summary>
    public string this[string relative] => Combine(relative);

    /// <summary>Every file and folder below <paramref name="folder"/> with each file's bytes, for before-and-after comparisons.</summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        var snapshot = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            return snapshot;
        }

        foreach (string entry in Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            string relative = System.IO.Path.GetRelativePath(folder, entry);
            snapshot[relative] = File.Exists(entry) ? Convert.ToHexString(File.ReadAllBytes(entry)) : "<folder>";
        }

        return snapshot;
    }

    /// <summary>The path of <paramref name="relative"/> ("a/b.txt") inside the folder.</summary>
    public string Combine(string relative) => System.IO.Path.Combine(Path, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));

    /// <summary>Writes a file below the folder, making its folders.</summary>
    public string Write(string relative, byte[] content)
    {
        string file = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return file;
    }

    /// <summary>Writes a text file (UTF-8) below the folder, making its folders.</summary>
    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder must not fail a test.
        }
    }
}
