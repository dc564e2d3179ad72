namespace Engine.UI;

/// <summary>
/// A coloured rectangle, or a picture tinted by the colour. A filled image shows only the part from
/// the left edge up to its fill amount: a horizontal bar.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>A PNG file under the resources folder ("Pictures/Icon.png"), or null for a plain colour.</summary>
    public string? Picture { get; set => SetShown(ref field, value); }

    /// <summary>Whole rectangle or horizontal fill bar.</summary>
    public ImageType Type { get; set => SetShown(ref field, value); } = ImageType.Simple;

    /// <summary>Keeps the picture's aspect, fitted and centred in the rectangle.</summary>
    public bool PreserveAspect { get; set => SetShown(ref field, value); }

    /// <summary>The filled fraction from 0 to 1, for <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => SetShown(ref fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }
}
