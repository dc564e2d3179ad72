namespace Launcher.Tools.PackTool;

/// <summary>
/// A scratch folder beside an output folder, on the same volume, in which a whole output is built
/// before it is moved into place in one step per file (or one step for a new folder), so that a run
/// that fails leaves the output as it was and a server reading it never sees half a release.
/// </summary>
internal sealed class OutputStaging : IDisposable
{
    private readonly string scratch;
    private string? createdAncestor;
    private bool committed;

    private OutputStaging(string output, string scratch, string? createdAncestor)
    {
        Output = output;
        this.scratch = scratch;
        this.createdAncestor = createdAncestor;
        Directory.CreateDirectory(Tree);
        Directory.CreateDirectory(Work);
    }

    /// <summary>The output folder, as a full path.</summary>
    public string Output { get; }

    /// <summary>The folder whose content becomes the output's.</summary>
    public string Tree => Path.Combine(scratch, "tree");

    /// <summary>A folder for intermediate files, never moved.</summary>
    public string Work => Path.Combine(scratch, "work");

    /// <summary>Makes the scratch folder beside <paramref name="output"/>.</summary>
    /// <param name="output">The output folder; it may not exist yet.</param>
    /// <param name="contentFolder">The content folder, which the output must not lie in; null when there is none.</param>
    /// <exception cref="PackToolException">The output lies in the content folder, is a file, or cannot be written.</exception>
    public static OutputStaging Beside(string output, string? contentFolder)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        string? content = contentFolder == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentFolder));
        if (content != null && IsSameOrInside(full, content))
        {
            throw new PackToolException($"The output folder {full} lies in the content folder {content}; the next run would pack it.");
        }

        if (File.Exists(full))
        {
            throw new PackToolException($"The output {full} is a file, not a folder.");
        }

        string parent = Path.GetDirectoryName(full) ?? throw new PackToolException($"The output {full} cannot be a file system root.");
        string? created = null;
        try
        {
            created = FirstMissingAncestor(parent);
            Directory.CreateDirectory(parent);
            if (Directory.Exists(full))
            {
                // Fail before the work, not after it, when the output itself is read-only.
                string probe = Path.Combine(full, ".packtool-probe-" + Guid.NewGuid().ToString("N")[..8]);
                Directory.CreateDirectory(probe);
                Directory.Delete(probe);
            }

            string scratch = Path.Combine(parent, "." + Path.GetFileName(full) + ".packtool-" + Guid.NewGuid().ToString("N")[..8]);
            return new OutputStaging(full, scratch, created);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(created);
            throw new PackToolException($"The output folder {full} cannot be written: {e.Message}", e);
        }
    }

    /// <summary>
    /// Adds every file of <see cref="Tree"/> to the output, replacing files of the same path; the
    /// files named in <paramref name="lastFileNames"/> (the manifests and their signatures) move last,
    /// as they refer to the others. On a failure the files moved so far are taken out again.
    /// </summary>
    /// <exception cref="PackToolException">A file cannot be moved into the output.</exception>
    public void MergeIntoOutput(params string[] lastFileNames)
    {
        if (!Directory.Exists(Output))
        {
            MoveTree();
            return;
        }

        var files = Directory.GetFiles(Tree, "*", SearchOption.AllDirectories)
            .OrderBy(f => lastFileNames.Contains(Path.GetFileName(f)))
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
        var moved = new List<string>();
        var madeFolders = new List<string>();
        try
        {
            foreach (string file in files)
            {
                string target = Path.Combine(Output, Path.GetRelativePath(Tree, file));
                string folder = Path.GetDirectoryName(target)!;
                if (!Directory.Exists(folder))
                {
                    madeFolders.Add(FirstMissingAncestor(folder)!);
                    Directory.CreateDirectory(folder);
                }

                bool existed = File.Exists(target);
                File.Move(file, target, overwrite: true);
                if (!existed)
                {
                    moved.Add(target);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            moved.ForEach(DeleteFileQuietly);
            madeFolders.AsEnumerable().Reverse().ToList().ForEach(DeleteQuietly);
            throw new PackToolException($"The output folder {Output} cannot be written: {e.Message}", e);
        }

        committed = true;
    }

    /// <summary>
    /// Replaces the whole output folder by <see cref="Tree"/>. An existing output must be empty or
    /// hold <paramref name="markerFileName"/> (an earlier output of the same kind): any other folder
    /// is refused rather than emptied.
    /// </summary>
    /// <exception cref="PackToolException">The output holds other things, or cannot be replaced.</exception>
    public void ReplaceOutput(string markerFileName)
    {
        if (!Directory.Exists(Output))
        {
            MoveTree();
            return;
        }

        RequireReplaceable(markerFileName);
        string old = Path.Combine(scratch, "old");
        try
        {
            Directory.Move(Output, old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackToolException($"The output folder {Output} cannot be replaced: {e.Message}", e);
        }

        try
        {
            Directory.Move(Tree, Output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Directory.Move(old, Output);
            throw new PackToolException($"The output folder {Output} cannot be replaced: {e.Message}", e);
        }

        committed = true;
    }

    /// <summary>
    /// Refuses an existing output that is neither empty nor holds <paramref name="markerFileName"/>,
    /// before any work is done for <see cref="ReplaceOutput"/>.
    /// </summary>
    /// <exception cref="PackToolException">The output holds other things.</exception>
    public void RequireReplaceable(string markerFileName)
    {
        if (Directory.Exists(Output) && Directory.EnumerateFileSystemEntries(Output).Any() && !File.Exists(Path.Combine(Output, markerFileName)))
        {
            throw new PackToolException($"The output folder {Output} is not empty and holds no {markerFileName}: it is not replaced, as it may hold other things.");
        }
    }

    /// <summary>Deletes the scratch folder, and the folders made for an output that never came.</summary>
    public void Dispose()
    {
        DeleteQuietly(scratch);
        if (!committed)
        {
            DeleteQuietly(createdAncestor);
        }
    }

    private void MoveTree()
    {
        try
        {
            Directory.Move(Tree, Output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackToolException($"The output folder {Output} cannot be written: {e.Message}", e);
        }

        committed = true;
        createdAncestor = null;
    }

    private static bool IsSameOrInside(string path, string folder)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.Equals(folder, comparison) || path.StartsWith(folder + Path.DirectorySeparatorChar, comparison);
    }

    // The outermost folder of the path that does not exist yet; null when the whole path exists.
    private static string? FirstMissingAncestor(string folder)
    {
        string? missing = null;
        for (string? current = folder; current != null && !Directory.Exists(current); current = Path.GetDirectoryName(current))
        {
            missing = current;
        }

        return missing;
    }

    private static void DeleteQuietly(string? folder)
    {
        try
        {
            if (folder != null && Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Scratch left behind is named as such and never read; the output is what matters.
        }
    }

    private static void DeleteFileQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
