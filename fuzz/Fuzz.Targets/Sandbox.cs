namespace Launcher.Fuzz;

/// <summary>
/// The only folder a target that writes files may write in. The parser is pointed at
/// <see cref="Inside"/>, several folders down from <see cref="Root"/>, so that a path that climbs
/// out of it still lands under the root, where <see cref="CheckNothingEscaped"/> finds it.
/// </summary>
public sealed class Sandbox
{
    private const int Depth = 6;

    /// <summary>A sandbox below <paramref name="root"/>, which it empties and owns.</summary>
    public Sandbox(string root)
    {
        Root = Path.GetFullPath(root);
        string inside = Root;
        for (int i = 0; i < Depth; i++)
        {
            inside = Path.Combine(inside, "up" + i);
        }

        Inside = Path.Combine(inside, "inside");
    }

    /// <summary>The folder that must hold nothing but the way down to <see cref="Inside"/> and the files put there by <see cref="PutBeside"/>.</summary>
    public string Root { get; }

    /// <summary>The folder the parser may write in.</summary>
    public string Inside { get; }

    /// <summary>Empties the sandbox (the root itself stays: it may be a mount point) and makes <see cref="Inside"/> anew.</summary>
    public void Reset()
    {
        Directory.CreateDirectory(Root);
        foreach (string entry in Directory.EnumerateFileSystemEntries(Root))
        {
            if (Directory.Exists(entry) && new FileInfo(entry).LinkTarget == null)
            {
                Directory.Delete(entry, recursive: true);
            }
            else
            {
                File.Delete(entry);
            }
        }

        Directory.CreateDirectory(Inside);
    }

    /// <summary>Writes a file of the target's own (an archive to unpack) directly under <see cref="Root"/>.</summary>
    public string PutBeside(string name, byte[] content)
    {
        string path = Path.Combine(Root, name);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>Throws <see cref="FuzzFault"/> when anything was made outside <see cref="Inside"/> except <paramref name="own"/>.</summary>
    public void CheckNothingEscaped(params string[] own)
    {
        foreach (string entry in Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories))
        {
            bool allowed = own.Contains(entry, StringComparer.Ordinal)
                || entry.StartsWith(Inside + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                || (Directory.Exists(entry) && (Inside + Path.DirectorySeparatorChar).StartsWith(entry + Path.DirectorySeparatorChar, StringComparison.Ordinal));
            if (!allowed)
            {
                throw new FuzzFault($"'{entry}' was written outside the folder the parser was given ('{Inside}')");
            }
        }
    }

    /// <summary>Throws <see cref="FuzzFault"/> when a symbolic link stands anywhere in the sandbox.</summary>
    public void CheckNoLinks()
    {
        foreach (string entry in Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories))
        {
            if (new FileInfo(entry).LinkTarget != null)
            {
                throw new FuzzFault($"the symbolic link '{entry}' was made");
            }
        }
    }
}
