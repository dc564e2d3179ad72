using System.Text;

namespace Engine.UI;

/// <summary>
/// Breaks styled runs into lines no wider than a limit. Lines break at line feeds, after spaces,
/// and around Chinese and other wide characters; never before closing punctuation ("，", "。", ",")
/// or after opening punctuation. A word wider than the line is split between characters.
/// Trailing spaces do not count to a line's width.
/// </summary>
public static class TextBreaker
{
    private const string NoBreakBefore = "，。、！？；：）》」』】〉…—,.!?;:)]}%'\"’”·～~";
    private const string NoBreakAfter = "（《「『【〈([{‘“";

    /// <summary>A line before placement: its pieces with x relative to the line start, and its width.</summary>
    public sealed record BrokenLine(IReadOnlyList<TextPiece> Pieces, float Width);

    /// <summary>Breaks runs into lines; without wrapping only line feeds break.</summary>
    public static List<BrokenLine> Break(IReadOnlyList<TextRun> runs, float pixelSize, float maxWidth, bool wrap, ITextMeasure measure)
    {
        var chars = new List<(Rune Rune, int Run, float Advance)>();
        for (int r = 0; r < runs.Count; r++)
        {
            foreach (var rune in runs[r].Text.EnumerateRunes())
            {
                if (rune.Value == '\r')
                {
                    continue;
                }

                float adv = rune.Value == '\n' ? 0 : measure.Advance(rune.Value, pixelSize);
                chars.Add((rune, r, adv));
            }
        }

        var lines = new List<BrokenLine>();
        int lineStart = 0;
        float width = 0;
        int lastBreak = -1;
        int i = 0;
        while (i < chars.Count)
        {
            var (rune, _, adv) = chars[i];
            if (rune.Value == '\n')
            {
                lines.Add(Make(runs, chars, lineStart, i));
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                i++;
                continue;
            }

            if (i > lineStart && CanBreakBefore(chars[i - 1].Rune.Value, rune.Value))
            {
                lastBreak = i;
            }

            bool overflows = wrap && width + adv > maxWidth + 0.01f && !IsSpace(rune.Value) && i > lineStart;
            if (overflows)
            {
                int at = lastBreak > lineStart ? lastBreak : i;
                lines.Add(Make(runs, chars, lineStart, at));
                lineStart = at;
                while (lineStart < chars.Count && IsSpace(chars[lineStart].Rune.Value))
                {
                    lineStart++;
                }

                width = 0;
                for (int k = lineStart; k < i; k++)
                {
                    width += chars[k].Advance;
                }

                lastBreak = -1;
                if (lineStart > i)
                {
                    i = lineStart;
                }

                continue;
            }

            width += adv;
            i++;
        }

        lines.Add(Make(runs, chars, lineStart, chars.Count));
        return lines;
    }

    /// <summary>Whether a character is drawn wide and may break on either side (Chinese, Japanese, Korean, full-width).</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
        (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    private static bool CanBreakBefore(int previous, int current)
    {
        if (current <= 0xFFFF && NoBreakBefore.Contains((char)current))
        {
            return false;
        }

        if (previous <= 0xFFFF && NoBreakAfter.Contains((char)previous))
        {
            return false;
        }

        if (IsSpace(current))
        {
            return false;
        }

        return IsSpace(previous) || IsWide(previous) || IsWide(current);
    }

    private static BrokenLine Make(IReadOnlyList<TextRun> runs, List<(Rune Rune, int Run, float Advance)> chars, int start, int end)
    {
        int last = end;
        while (last > start && IsSpace(chars[last - 1].Rune.Value))
        {
            last--;
        }

        var pieces = new List<TextPiece>();
        var text = new StringBuilder();
        float x = 0;
        float pieceX = 0;
        float pieceWidth = 0;
        int run = -1;
        for (int k = start; k < last; k++)
        {
            var (rune, r, adv) = chars[k];
            if (r != run && text.Length > 0)
            {
                pieces.Add(new TextPiece(text.ToString(), pieceX, pieceWidth, runs[run].Color, runs[run].Bold));
                text.Clear();
                pieceX = x;
                pieceWidth = 0;
            }

            run = r;
            text.Append(rune.ToString());
            pieceWidth += adv;
            x += adv;
        }

        if (text.Length > 0)
        {
            pieces.Add(new TextPiece(text.ToString(), pieceX, pieceWidth, runs[run].Color, runs[run].Bold));
        }

        return new BrokenLine(pieces, x);
    }
}
