namespace Engine.Window;

/// <summary>
/// Emulated insets of a phone's screen, in pixels of the window's design size: a notch at the top,
/// a home indicator at the bottom. They scale with the window.
/// </summary>
public sealed record SafeAreaInsets(float Left, float Bottom, float Right, float Top)
{
    /// <summary>A notched phone held upright, for a 720 × 1280 design: 88 pixels at the top, 68 at the bottom.</summary>
    public static SafeAreaInsets PhoneNotch { get; } = new(0, 68, 0, 88);
}
