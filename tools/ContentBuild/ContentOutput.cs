namespace Launcher.Tools.ContentBuild;

/// <summary>
/// The content folder the build writes into. The build owns only the files it wrote, listed in a
/// marker file at the folder's top (which the pack tool leaves out, as loose files are no pack):
/// a rebuild replaces those and removes those it no longer writes, keeps and names every other file,
/// and refuses a folder that holds things of its own before writing anything.
/// </summary>
public static class ContentOutput
{
    /// <summary>The marker file listing the files the build wrote, one relative path a line.</summary>
    public const string MarkerFileName = ".content-build";

    private const string MarkerHeader = "# Files written by the content build; every other file here is kept.";

    /// <summary>
    /// Writes <paramref name="files"/> (relative path with '/' to bytes) into <paramref name="folder"/>.
    /// A file whose bytes are already there is left untouched.
    /// </summary>
    /// <returns>The files written or already up to date, as full paths.</returns>
    /// <exception cref="ContentBuildException">The folder is not the build's own, or holds a file at a path the build writes that it did not write.</exception>
    public static List<string> Write(string folder, IReadOnlyDictionary<string, byte[]> files, Action<string>? report = null)
    {
        string root = Path.GetFullPath(folder);
        if (File.Exists(root))
        {
            throw new ContentBuildException($"The output {root} is a file, not a folder.");
        }

        HashSet<string> own = OwnFiles(root, files);
        HashSet<string> present = Directory.Exists(root) ? ListFiles(root) : new HashSet<string>(StringComparer.Ordinal);
        present.Remove(MarkerFileName);
        string? taken = files.Keys.Order(StringComparer.Ordinal).FirstOrDefault(f => present.Contains(f) && !own.Contains(f));
        if (taken != null)
        {
            throw new ContentBuildException($"{Path.Combine(root, taken)} was not written by the content build, which writes that file; move it away to keep it, nothing was changed.");
        }

        // Claimed before they are written, so that a build stopped halfway still owns what it wrote.
        Directory.CreateDirectory(root);
        WriteMarker(root, own.Where(present.Contains).Union(files.Keys));
        var written = new List<string>();
        foreach (var (relative, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            string path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                File.WriteAllBytes(path, bytes);
            }

            written.Add(path);
        }

        foreach (string stale in own.Where(f => !files.ContainsKey(f) && present.Contains(f)).Order(StringComparer.Ordinal))
        {
            File.Delete(Path.Combine(root, stale));
            report?.Invoke($"removed {stale} (written by an earlier build, no longer part of the content)");
        }

        var kept = present.Where(f => !own.Contains(f) && !files.ContainsKey(f)).Order(StringComparer.Ordinal).ToList();
        if (kept.Count > 0)
        {
            report?.Invoke($"kept {kept.Count} file(s) the build did not write: {string.Join(", ", kept.Take(5))}{(kept.Count > 5 ? ", ..." : string.Empty)}");
        }

        WriteMarker(root, files.Keys);
        return written;
    }

    private static void WriteMarker(string root, IEnumerable<string> files) =>
        File.WriteAllLines(Path.Combine(root, MarkerFileName), files.Order(StringComparer.Ordinal).Prepend(MarkerHeader));

    // The files the build owns: those its marker lists; in a folder without marker none, and the
    // folder must be empty or hold nothing but files the build writes (an output of a build that
    // predates the marker).
    private static HashSet<string> OwnFiles(string root, IReadOnlyDictionary<string, byte[]> files)
    {
        string marker = Path.Combine(root, MarkerFileName);
        if (File.Exists(marker))
        {
            return File.ReadAllLines(marker).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet(StringComparer.Ordinal);
        }

        if (!Directory.Exists(root) || !Directory.EnumerateFileSystemEntries(root).Any())
        {
            return new HashSet<string>(StringComparer.Ordinal);
        }

        HashSet<string> present = ListFiles(root);
        if (present.All(files.ContainsKey))
        {
            return present;
        }

        throw new ContentBuildException($"The output folder {root} is not empty and was not made by the content build (it has no {MarkerFileName}); it is left as it is. Pass a new or empty folder.");
    }

    private static HashSet<string> ListFiles(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .ToHashSet(StringComparer.Ordinal);
}
