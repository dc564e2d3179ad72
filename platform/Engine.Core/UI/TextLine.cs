namespace Engine.UI;

/// <summary>
/// One laid-out line: its pieces, its left edge and width, and the top of its glyph box, in screen
/// pixels (origin bottom left, so the top is the higher value).
/// </summary>
public sealed record TextLine(IReadOnlyList<TextPiece> Pieces, float X, float Top, float Width)
{
    /// <summary>The line's characters without styling.</summary>
    public string PlainText => string.Concat(Pieces.Select(p => p.Text));
}
