using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's: anchors are fractions of the parent
/// (0,0 lower left, 1,1 upper right), and the lower-left and upper-right offsets move the corners
/// away from the anchored points in canvas units. The object's local scale scales the rectangle
/// about its pivot, children and font sizes included.
/// </summary>
public sealed class UIRect : SceneComponent
{
    /// <summary>Where the lower-left corner is anchored in the parent, as fractions.</summary>
    public Vector2 AnchorMin { get; set => SetShown(ref field, value); } = new(0.5f, 0.5f);

    /// <summary>Where the upper-right corner is anchored in the parent, as fractions.</summary>
    public Vector2 AnchorMax { get; set => SetShown(ref field, value); } = new(0.5f, 0.5f);

    /// <summary>Offset of the lower-left corner from its anchor, in canvas units.</summary>
    public Vector2 OffsetMin { get; set => SetShown(ref field, value); } = new(-50f, -50f);

    /// <summary>Offset of the upper-right corner from its anchor, in canvas units.</summary>
    public Vector2 OffsetMax { get; set => SetShown(ref field, value); } = new(50f, 50f);

    /// <summary>The point the scale is applied about, as fractions of the rectangle.</summary>
    public Vector2 Pivot { get; set => SetShown(ref field, value); } = new(0.5f, 0.5f);

    /// <summary>Anchors the rectangle to the parent's edges with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Anchors the rectangle at one point of the parent with a size, centred on that point plus an offset.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        OffsetMin = offset - (size * Pivot);
        OffsetMax = offset + (size * (Vector2.One - Pivot));
    }

    /// <summary>The rectangle on screen as of now, or null when the object is not under an active canvas.</summary>
    public Platform.ScreenRect? ScreenRect => UILayout.ScreenRectOf(SceneObject);
}
