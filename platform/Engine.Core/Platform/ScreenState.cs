namespace Engine.Platform;

/// <summary>The screen as the host knows it; the window (or a test) keeps it up to date.</summary>
public sealed class ScreenState
{
    private ScreenRect? safeArea;

    /// <summary>Width in pixels.</summary>
    public int Width { get; set; } = 720;

    /// <summary>Height in pixels.</summary>
    public int Height { get; set; } = 1280;

    /// <summary>The part of the screen clear of notches and indicators; the full screen unless set.</summary>
    public ScreenRect SafeArea
    {
        get => safeArea ?? new ScreenRect(0, 0, Width, Height);
        set => safeArea = value;
    }

    /// <summary>Insets from the screen's edges that make up the safe area (left, bottom, right, top).</summary>
    public (float Left, float Bottom, float Right, float Top)? SafeInsets { get; set; }

    /// <summary>The orientation asked for.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>Whether automatic rotation may turn the screen upright.</summary>
    public bool AutoRotateToPortrait { get; set; } = true;

    /// <summary>Whether automatic rotation may turn the screen upside down.</summary>
    public bool AutoRotateToPortraitUpsideDown { get; set; } = true;

    /// <summary>Whether automatic rotation may turn the screen left.</summary>
    public bool AutoRotateToLandscapeLeft { get; set; } = true;

    /// <summary>Whether automatic rotation may turn the screen right.</summary>
    public bool AutoRotateToLandscapeRight { get; set; } = true;

    /// <summary>Clears an explicit safe area so that it follows the screen (and the insets, if set).</summary>
    public void ResetSafeArea() => safeArea = null;

    /// <summary>Sets the size; the safe area follows the insets when they are set.</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        if (SafeInsets is var (l, b, r, t))
        {
            safeArea = new ScreenRect(l, b, Math.Max(0, width - l - r), Math.Max(0, height - b - t));
        }
    }
}
