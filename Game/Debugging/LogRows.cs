using Engine.Data;
using Engine.Logging;

namespace Lindora.Game.Debugging;

/// <summary>
/// The log as the debugger shows it: one row per line, newest at the bottom, coloured by level with
/// the line's own colour tags on top. A line of several lines (a stack trace) shows its first.
/// </summary>
public static class LogRows
{
    /// <summary>Info lines.</summary>
    public static readonly Color InfoColour = new(0.92f, 0.92f, 0.92f);

    /// <summary>Warnings.</summary>
    public static readonly Color WarningColour = new(1f, 0.85f, 0.35f);

    /// <summary>Errors.</summary>
    public static readonly Color ErrorColour = new(1f, 0.45f, 0.42f);

    /// <summary>
    /// The rows of a page: <paramref name="count"/> lines ending <paramref name="back"/> lines
    /// before the newest (0 shows the newest), oldest first.
    /// </summary>
    public static IReadOnlyList<(string Text, Color Colour)> Page(IReadOnlyList<LogLine> lines, int count, int back)
    {
        int end = Math.Clamp(lines.Count - Math.Max(0, back), 0, lines.Count);
        int start = Math.Max(0, end - count);
        var rows = new List<(string, Color)>(end - start);
        for (int i = start; i < end; i++)
        {
            rows.Add((FirstLine(lines[i].Text), ColourOf(lines[i].Level)));
        }

        return rows;
    }

    /// <summary>The colour of a level.</summary>
    public static Color ColourOf(LogLevel level) => level switch
    {
        LogLevel.Warning => WarningColour,
        LogLevel.Error => ErrorColour,
        _ => InfoColour,
    };

    private static string FirstLine(string text)
    {
        int cut = text.IndexOfAny(['\r', '\n']);
        return cut < 0 ? text : text[..cut] + " …";
    }
}
