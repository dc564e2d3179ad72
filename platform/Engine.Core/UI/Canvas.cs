using Engine.Platform;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. It covers the whole screen and scales its units to pixels from a reference
/// resolution: the scale leans to the width's ratio or the height's as <see cref="MatchWidthOrHeight"/>
/// says. Canvases draw in hierarchy order within their sorting layer and order.
/// </summary>
public sealed class Canvas : SceneComponent
{
    /// <summary>The width the layout was made for, in canvas units.</summary>
    public float ReferenceWidth { get; set => SetShown(ref field, value); } = 720f;

    /// <summary>The height the layout was made for, in canvas units.</summary>
    public float ReferenceHeight { get; set => SetShown(ref field, value); } = 1280f;

    /// <summary>0 scales by the width's ratio, 1 by the height's, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set => SetShown(ref field, value); } = 0.5f;

    /// <summary>The sorting layer's name.</summary>
    public string SortingLayerName { get; set => SetShown(ref field, value); } = SortingLayers.Default;

    /// <summary>The order within the sorting layer; higher draws later.</summary>
    public int SortingOrder { get; set => SetShown(ref field, value); }

    /// <summary>The camera the canvas draws through, or null.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height);

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceWidth <= 0 || ReferenceHeight <= 0)
        {
            return 1f;
        }

        float byWidth = MathF.Log2(screenWidth / ReferenceWidth);
        float byHeight = MathF.Log2(screenHeight / ReferenceHeight);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, byWidth + ((byHeight - byWidth) * match));
    }
}
