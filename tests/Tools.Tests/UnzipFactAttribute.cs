namespace Tools.Tests;

/// <summary>A fact that needs the standard unzip tool; skipped, with the way to get it, where it is not installed.</summary>
public sealed class UnzipFactAttribute : FactAttribute
{
    public UnzipFactAttribute()
    {
        if (UnzipPath == null)
        {
            Skip = "unzip is not installed (apt-get install -y zip unzip)";
        }
    }

    /// <summary>The unzip executable on the search path, or null.</summary>
    public static string? UnzipPath { get; } = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "unzip"))
        .FirstOrDefault(File.Exists);
}
