using System.Globalization;
using System.Text.RegularExpressions;

namespace Launcher.Tools.PackTool;

/// <summary>A game version "A.B.C" and its version code A × 10000 + B × 100 + C, the second segment of the manifest path.</summary>
public static partial class GameVersion
{
    /// <summary>The version code of <paramref name="version"/>.</summary>
    /// <exception cref="PackToolException">
    /// Not three dot-separated numbers, or a second or third part above 99 (which would run into
    /// the next part of the code), or a code beyond a 32-bit integer.
    /// </exception>
    public static int ToCode(string? version)
    {
        Match match = version == null ? Match.Empty : Pattern().Match(version);
        if (!match.Success)
        {
            throw new PackToolException($"The version '{version}' is not of the form A.B.C (three numbers, the second and third from 0 to 99).");
        }

        long code = long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) * 10000
            + int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture) * 100
            + int.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture);
        if (code > int.MaxValue)
        {
            throw new PackToolException($"The version '{version}' gives a version code above {int.MaxValue}.");
        }

        return (int)code;
    }

    [GeneratedRegex(@"^([0-9]{1,6})\.([0-9]{1,2})\.([0-9]{1,2})$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
