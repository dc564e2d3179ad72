namespace Engine.Platform;

/// <summary>Orientation of the screen.</summary>
public enum ScreenOrientation
{
    /// <summary>Upright.</summary>
    Portrait = 1,

    /// <summary>Upside down.</summary>
    PortraitUpsideDown = 2,

    /// <summary>Turned left.</summary>
    LandscapeLeft = 3,

    /// <summary>Turned right.</summary>
    LandscapeRight = 4,

    /// <summary>Follows the device within the allowed rotations.</summary>
    AutoRotation = 5,
}
