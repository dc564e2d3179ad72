using Engine.Data;
using Engine.Platform;

namespace Engine.UI;

/// <summary>A rectangle filled with a colour.</summary>
public sealed record FillRectCommand(ScreenRect Rect, Color Color) : UIDrawCommand;
