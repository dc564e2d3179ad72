/*
 * Looks for the named tools when the attribute is constructed and sets Skip only if some are
 * missing, so the test runs otherwise; the theory attribute shares its two static helpers.
 */
namespace Inner.Tests.ZipArchives;

/// <summary>A fact that is skipped, with the reason, when a command-line tool is not on the PATH.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class RequiresToolsFactAttribute : FactAttribute
{
    public RequiresToolsFactAttribute(params string[] tools)
    {
        string[] missing = tools.Where(t => FindOnPath(t) == null).ToArray();
        if (missing.Length > 0)
        {
            Skip = MissingReason(missing);
        }
    }

    public static string MissingReason(string[] missing) =>
        $"needs {string.Join(" and ", missing)} on the PATH (scripts/ensure-packages.sh installs them as root: zip, unzip, p7zip-full, libarchive-tools)";

    /// <summary>
    /// Takes the first PATH folder holding a file of exactly this name, with no extension added,
    /// and gives null if there is none or PATH is unset.
    /// </summary>
    public static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);
}
