namespace Engine.Platform;

/// <summary>The running host's screen.</summary>
public static class Screen
{
    private static ScreenState State => GameHost.Require().Screen;

    /// <summary>Width in pixels.</summary>
    public static int Width => State.Width;

    /// <summary>Height in pixels.</summary>
    public static int Height => State.Height;

    /// <summary>The safe area in pixels, origin bottom left.</summary>
    public static ScreenRect SafeArea => State.SafeArea;

    /// <summary>The orientation asked for.</summary>
    public static ScreenOrientation Orientation
    {
        get => State.Orientation;
        set => State.Orientation = value;
    }

    /// <summary>Whether automatic rotation may turn the screen upright.</summary>
    public static bool AutoRotateToPortrait
    {
        get => State.AutoRotateToPortrait;
        set => State.AutoRotateToPortrait = value;
    }

    /// <summary>Whether automatic rotation may turn the screen upside down.</summary>
    public static bool AutoRotateToPortraitUpsideDown
    {
        get => State.AutoRotateToPortraitUpsideDown;
        set => State.AutoRotateToPortraitUpsideDown = value;
    }

    /// <summary>Whether automatic rotation may turn the screen left.</summary>
    public static bool AutoRotateToLandscapeLeft
    {
        get => State.AutoRotateToLandscapeLeft;
        set => State.AutoRotateToLandscapeLeft = value;
    }

    /// <summary>Whether automatic rotation may turn the screen right.</summary>
    public static bool AutoRotateToLandscapeRight
    {
        get => State.AutoRotateToLandscapeRight;
        set => State.AutoRotateToLandscapeRight = value;
    }
}
