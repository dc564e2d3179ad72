namespace Engine.Window;

/// <summary>
/// Where a portrait layout goes in a window: the whole window while it is no wider than the
/// design's shape, else a centred column of the design's shape with bars either side, so that a
/// landscape window shows the layout whole instead of stretching it sideways into overlaps.
/// </summary>
public readonly record struct PortraitViewport(int X, int Y, int Width, int Height)
{
    /// <summary>The viewport of a window of <paramref name="windowWidth"/> by <paramref name="windowHeight"/> pixels.</summary>
    public static PortraitViewport Fit(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || designWidth <= 0 || designHeight <= 0)
        {
            return new PortraitViewport(0, 0, Math.Max(0, windowWidth), Math.Max(0, windowHeight));
        }

        // Wider than the design (compared without rounding): keep the height, narrow the width.
        if ((long)windowWidth * designHeight > (long)windowHeight * designWidth)
        {
            int width = Math.Max(1, (int)Math.Round((double)windowHeight * designWidth / designHeight));
            return new PortraitViewport((windowWidth - width) / 2, 0, width, windowHeight);
        }

        return new PortraitViewport(0, 0, windowWidth, windowHeight);
    }

    /// <summary>
    /// A point of the window (pixels from its top left) as a point of the engine's screen (pixels
    /// from the viewport's bottom left); points over the bars fall outside the screen.
    /// </summary>
    public System.Numerics.Vector2 ToScreen(System.Numerics.Vector2 windowPixels) =>
        new(windowPixels.X - X, Height - (windowPixels.Y - Y));
}
