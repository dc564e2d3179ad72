using Engine.Data;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>A camera: canvases draw through one, and the window clears the screen with its background.</summary>
public sealed class Camera : SceneComponent
{
    /// <summary>The colour the screen is cleared with before the canvases are drawn.</summary>
    public Color BackgroundColor { get; set => SetShown(ref field, value); } = Color.Black;

    /// <summary>Cameras of lower depth clear first; the lowest one gives the background.</summary>
    public float Depth { get; set => SetShown(ref field, value); }
}
