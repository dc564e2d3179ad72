using Engine.Platform;

namespace Engine.UI;

/// <summary>A graphic as laid out this frame: its rectangle on screen and its pixels per canvas unit.</summary>
public readonly record struct UIElement(Graphic Graphic, ScreenRect Rect, float Scale);
