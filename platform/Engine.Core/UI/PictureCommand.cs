using Engine.Data;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// A picture drawn into a rectangle with a tint. Only the part from the left edge up to
/// <see cref="Fill"/> (a fraction of the picture and of the rectangle) is drawn.
/// </summary>
public sealed record PictureCommand(ScreenRect Rect, string File, Color Tint, float Fill, bool PreserveAspect) : UIDrawCommand;
