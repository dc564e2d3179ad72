namespace Engine.Window;

/// <summary>
/// Emulated insets of a phone's screen: a notch at the top, a home indicator at the bottom. They are
/// pixels of a screen of the reference size and scale with the window, so they keep their share of it.
/// </summary>
public sealed record SafeAreaInsets(float Left, float Bottom, float Right, float Top, float ReferenceWidth = 720, float ReferenceHeight = 1280)
{
    /// <summary>A notched phone held upright: 88 of 1280 pixels at the top, 68 at the bottom.</summary>
    public static SafeAreaInsets PhoneNotch { get; } = new(0, 68, 0, 88);

    /// <summary>The insets in pixels of a window of the given size (left, bottom, right, top).</summary>
    public (float Left, float Bottom, float Right, float Top) For(int width, int height)
    {
        float sx = ReferenceWidth > 0 ? width / ReferenceWidth : 1f;
        float sy = ReferenceHeight > 0 ? height / ReferenceHeight : 1f;
        return (Left * sx, Bottom * sy, Right * sx, Top * sy);
    }
}
