using System.Globalization;

namespace Engine.Web;

/// <summary>The "Content-Range" of a one-range answer: "bytes FIRST-LAST/TOTAL".</summary>
public static class ContentRange
{
    /// <summary>Reads the header; false when it names no usable range (a total of "*" is of no use either).</summary>
    public static bool TryParse(string? header, out long first, out long last, out long whole)
    {
        first = last = whole = 0;
        const string Prefix = "bytes ";
        if (header == null || !header.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        string bytes = header[Prefix.Length..].Trim();
        int dash = bytes.IndexOf('-');
        int slash = bytes.IndexOf('/');
        return dash > 0 && slash > dash
            && long.TryParse(bytes.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out first)
            && long.TryParse(bytes.AsSpan(dash + 1, slash - dash - 1), NumberStyles.None, CultureInfo.InvariantCulture, out last)
            && long.TryParse(bytes.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out whole)
            && first <= last && last < whole;
    }
}
