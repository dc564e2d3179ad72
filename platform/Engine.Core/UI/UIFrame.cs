using Engine.Data;

namespace Engine.UI;

/// <summary>What one draw frame shows: the colour the screen is cleared with, then the commands in order.</summary>
public sealed record UIFrame(Color ClearColor, IReadOnlyList<UIDrawCommand> Commands)
{
    /// <summary>Whether this frame draws exactly what <paramref name="other"/> draws (text compared line by line, piece by piece).</summary>
    public bool DrawsTheSameAs(UIFrame? other)
    {
        if (other == null || ClearColor != other.ClearColor || Commands.Count != other.Commands.Count)
        {
            return false;
        }

        for (int i = 0; i < Commands.Count; i++)
        {
            bool same = (Commands[i], other.Commands[i]) switch
            {
                (TextCommand a, TextCommand b) => a.PixelSize == b.PixelSize && SameLines(a.Lines, b.Lines),
                var (a, b) => a == b,
            };
            if (!same)
            {
                return false;
            }
        }

        return true;
    }

    private static bool SameLines(IReadOnlyList<TextLine> a, IReadOnlyList<TextLine> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (a[i].X != b[i].X || a[i].Top != b[i].Top || a[i].Width != b[i].Width || !a[i].Pieces.SequenceEqual(b[i].Pieces))
            {
                return false;
            }
        }

        return true;
    }
}
