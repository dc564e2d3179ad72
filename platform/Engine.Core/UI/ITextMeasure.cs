namespace Engine.UI;

/// <summary>Glyph advances of the font that will draw the text; the window gives its own.</summary>
public interface ITextMeasure
{
    /// <summary>How far the pen moves after a character at a pixel size.</summary>
    float Advance(int codepoint, float pixelSize);
}
