namespace Engine.Platform;

/// <summary>What the platform tells the application between frames.</summary>
public enum PlatformEvent
{
    /// <summary>The window or app came to the front.</summary>
    FocusGained,

    /// <summary>The window or app went to the back.</summary>
    FocusLost,

    /// <summary>The app was paused.</summary>
    Paused,

    /// <summary>The app was resumed.</summary>
    Resumed,

    /// <summary>The user closed the window.</summary>
    QuitRequested,
}
