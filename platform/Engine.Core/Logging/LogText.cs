using System.Buffers;
using System.Globalization;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// The text of a log line as it reaches a terminal or the log file. Log lines quote outside text
/// (pack names, archive entries, server answers): a control character in it could clear or move
/// the terminal, and a line break could forge lines that look like our own.
/// </summary>
public static class LogText
{
    /// <summary>What a line break inside a line becomes: the break, then an indent as wide as the level prefix.</summary>
    public const string Continuation = "\n      ";

    // C0 controls but the tab, DEL, C1 controls (NEL among them) and the Unicode line and paragraph separators.
    private static readonly SearchValues<char> Special = SearchValues.Create(
        string.Concat(Enumerable.Range(0, 0x20).Where(c => c != '\t').Select(c => (char)c))
        + "\u007F"
        + string.Concat(Enumerable.Range(0x80, 0x20).Select(c => (char)c))
        + "\u2028\u2029");

    /// <summary>
    /// <paramref name="text"/> with every control character written as a \uXXXX escape, except that a
    /// line break (LF or CR LF) stays a break followed by an indent, so multi-line messages stay
    /// readable and no continuation can pass for a line of its own.
    /// </summary>
    public static string Escape(string text) => Escape(text, keepLineBreaks: true);

    /// <summary><paramref name="text"/> on one line: every control character, line breaks included, as a \uXXXX escape.</summary>
    public static string OneLine(string text) => Escape(text, keepLineBreaks: false);

    private static string Escape(string text, bool keepLineBreaks)
    {
        int first = text.AsSpan().IndexOfAny(Special);
        if (first < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        escaped.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n' && keepLineBreaks)
            {
                escaped.Append(Continuation);
            }
            else if (c == '\r' && keepLineBreaks && i + 1 < text.Length && text[i + 1] == '\n')
            {
                // CR LF is a line break too; the LF is written next.
            }
            else if (Special.Contains(c))
            {
                escaped.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append(c);
            }
        }

        return escaped.ToString();
    }
}
