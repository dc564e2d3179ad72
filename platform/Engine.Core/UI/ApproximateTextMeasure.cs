namespace Engine.UI;

/// <summary>
/// Advances without a font, for headless layout: wide characters (Chinese, Japanese, Korean,
/// full-width forms) take a whole font size, spaces a third, everything else a little over half.
/// </summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    /// <summary>The shared instance.</summary>
    public static readonly ApproximateTextMeasure Instance = new();

    /// <inheritdoc />
    public float Advance(int codepoint, float pixelSize)
    {
        if (codepoint == ' ')
        {
            return pixelSize / 3f;
        }

        return TextBreaker.IsWide(codepoint) ? pixelSize : pixelSize * 0.55f;
    }
}
