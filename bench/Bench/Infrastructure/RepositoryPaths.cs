using TestSupport;

namespace Bench.Infrastructure;

/// <summary>Where the benchmark results and the work folders go.</summary>
public static class RepositoryPaths
{
    /// <summary>The folder bench/results of the repository that holds this run's working folder or binary.</summary>
    public static string ResultsFolder()
    {
        string? root = RepositoryRoot.Above(Environment.CurrentDirectory) ?? RepositoryRoot.Above(AppContext.BaseDirectory);
        return root == null ? Path.Combine(Environment.CurrentDirectory, "bench-results") : Path.Combine(root, "bench", "results");
    }

    /// <summary>
    /// The commit the tree was at when this run started, and whether the product's folders held
    /// changes not yet committed: "commit 1a2b3c4" or "commit 1a2b3c4 with uncommitted changes".
    /// </summary>
    public static string CodeVersion()
    {
        string root = Path.GetDirectoryName(ResultsFolder().TrimEnd(Path.DirectorySeparatorChar))!;
        string? git = ExternalTool.Find("git");
        if (git == null)
        {
            return "an unknown commit";
        }

        try
        {
            string head = ExternalTool.Capture(git, new[] { "-C", root, "rev-parse", "--short", "HEAD" }).Trim();
            string changes = ExternalTool.Capture(git, new[] { "-C", root, "status", "--porcelain", "--untracked-files=no", "--", "App", "Inner", "SupportBridge", "platform", "advertising", "Framework.Tools.Runtime", "Game", "tools" });
            return "commit " + head + (changes.Trim().Length > 0 ? " with uncommitted changes" : string.Empty);
        }
        catch (InvalidOperationException)
        {
            return "an unknown commit";
        }
    }

    /// <summary>A work folder under the system temp folder, of this process alone, so that two runs never share one.</summary>
    public static string WorkFolder(string benchmark) =>
        Path.Combine(Path.GetTempPath(), $"launcher-bench-{benchmark}-{Environment.ProcessId}");
}
