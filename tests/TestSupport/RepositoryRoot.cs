namespace TestSupport;

/// <summary>The checkout the running tests or benchmarks were built from: the folder that holds Launcher.slnx.</summary>
public static class RepositoryRoot
{
    private static readonly Lazy<string> Found = new(() =>
        Above(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("The repository root (Launcher.slnx) is not above " + AppContext.BaseDirectory));

    /// <summary>The root above this build's output.</summary>
    public static string Path => Found.Value;

    /// <summary>A path below the root, given as its parts ("App", "BuiltinResources").</summary>
    public static string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>The root that holds <paramref name="folder"/>, or null when it lies in none.</summary>
    public static string? Above(string folder)
    {
        for (var dir = new DirectoryInfo(folder); dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Launcher.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
