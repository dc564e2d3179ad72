using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Places the active children side by side, centred in this object's rectangle, each as wide as
/// its own rectangle says. Hiding a child closes the gap, so a lone button sits in the middle.
/// </summary>
public sealed class HorizontalLayout : SceneComponent
{
    /// <summary>The gap between children in canvas units.</summary>
    public float Spacing { get; set => SetShown(ref field, value); } = 40f;
}
