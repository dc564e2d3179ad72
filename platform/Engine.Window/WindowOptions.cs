using Engine.Input;

namespace Engine.Window;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    /// <summary>The title bar's text.</summary>
    public string Title { get; init; } = "Launcher";

    /// <summary>The design width in pixels (portrait).</summary>
    public int Width { get; init; } = 720;

    /// <summary>The design height in pixels (portrait).</summary>
    public int Height { get; init; } = 1280;

    /// <summary>Shrinks the window, keeping its shape, until it fits the monitor with a margin.</summary>
    public bool FitToMonitor { get; init; } = true;

    /// <summary>The share of the monitor's height (and width) a fitted window may take.</summary>
    public float MonitorShare { get; init; } = 0.9f;

    /// <summary>Whether the user may resize the window; the engine's screen follows.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Emulated notch and home-indicator insets, or null for a safe area that is the whole window.</summary>
    public SafeAreaInsets? SafeArea { get; init; }

    /// <summary>Font files tried first for text, in order; the system's fonts follow.</summary>
    public IReadOnlyList<string> FontFiles { get; init; } = [];

    /// <summary>The key that saves a screenshot, or <see cref="Key.None"/> for none.</summary>
    public Key ScreenshotKey { get; init; } = Key.F12;

    /// <summary>Where the screenshot key saves pictures; the data folder's "Screenshots" folder when null.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Whether focus changes of the window reach the engine as focus events.</summary>
    public bool ReportFocus { get; init; } = true;
}
