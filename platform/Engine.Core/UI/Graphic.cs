using Engine.Data;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>A UI element that is drawn in its object's rectangle: an image or a text.</summary>
public abstract class Graphic : SceneComponent
{
    /// <summary>The colour, alpha included.</summary>
    public Color Color { get; set => SetShown(ref field, value); } = Color.White;

    /// <summary>Whether the pointer hits this element (and so is stopped from reaching what lies behind).</summary>
    public bool RaycastTarget = true;
}
