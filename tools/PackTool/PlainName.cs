using System.Text.RegularExpressions;
using Engine.Logging;

namespace Launcher.Tools.PackTool;

/// <summary>
/// Pack and platform names: each becomes a folder under the client's data folder and a segment of
/// an address, so only letters, digits, "_", "-" and "." are taken (no leading "." or "-"), which need no
/// escaping in a URL and mean the same on every file system.
/// </summary>
public static partial class PlainName
{
    /// <summary>The longest name taken.</summary>
    public const int MaxLength = 100;

    /// <summary>True when <paramref name="name"/> is a plain folder name.</summary>
    public static bool IsPlain(string? name) =>
        name != null && name.Length <= MaxLength && Pattern().IsMatch(name) && UntrustedPath.IsFolderName(name);

    /// <summary>Raises the error for a <paramref name="what"/> that is not a plain folder name.</summary>
    /// <exception cref="PackToolException">The name is not plain.</exception>
    public static void Require(string? name, string what)
    {
        if (!IsPlain(name))
        {
            throw new PackToolException(
                $"The {what} '{LogText.OneLine(name ?? string.Empty)}' is not a plain folder name (letters, digits, '_', '-' and '.', not starting with '.' or '-', at most {MaxLength} characters).");
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_.-]*$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
