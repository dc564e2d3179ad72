namespace Bench.Infrastructure;

/// <summary>Where the benchmark results are written.</summary>
public static class RepositoryPaths
{
    /// <summary>The folder bench/results of the repository that holds this run's working folder or binary.</summary>
    public static string ResultsFolder()
    {
        foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
                {
                    return Path.Combine(dir.FullName, "bench", "results");
                }
            }
        }

        return Path.Combine(Environment.CurrentDirectory, "bench-results");
    }
}
