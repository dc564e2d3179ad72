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

    /// <summary>The window's size at the start, in window units, when not the design's (then not fitted to the monitor).</summary>
    public (int Width, int Height)? StartSize { get; init; }

    /// <summary>Shrinks the window, keeping its shape, until it fits the monitor with a margin.</summary>
    public bool FitToMonitor { get; init; } = true;

    /// <summary>The share of the monitor's height (and width) a fitted window may take.</summary>
    public float MonitorShare { get; init; } = 0.9f;

    /// <summary>Whether the user may resize the window; the engine's screen follows.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>The smallest width the window may be made (in window units).</summary>
    public int MinimumWidth { get; init; } = 320;

    /// <summary>The smallest height the window may be made (in window units).</summary>
    public int MinimumHeight { get; init; } = 480;

    /// <summary>
    /// Whether a window wider than the design's shape shows the layout as a centred portrait column
    /// with bars either side; otherwise the engine's screen is the whole window.
    /// </summary>
    public bool KeepPortrait { get; init; } = true;

    /// <summary>
    /// Whether the window asks for the display's full pixel density, so that a scaled desktop gets
    /// text rasterised at its real size instead of magnified.
    /// </summary>
    public bool HighDpi { get; init; } = true;

    /// <summary>A PNG shown as the window's icon, or null for the system's default.</summary>
    public string? IconFile { get; init; }

    /// <summary>Emulated notch and home-indicator insets, or null for a safe area that is the whole window.</summary>
    public SafeAreaInsets? SafeArea { get; init; }

    /// <summary>Font files tried first for text, in order; the system's fonts follow.</summary>
    public IReadOnlyList<string> FontFiles { get; init; } = [];

    /// <summary>Picture files to decode on workers from the moment the window opens, ahead of the frames that first draw them.</summary>
    public IReadOnlyList<string> PreparedPictures { get; init; } = [];

    /// <summary>The key that saves a screenshot, or <see cref="Key.None"/> for none.</summary>
    public Key ScreenshotKey { get; init; } = Key.F12;

    /// <summary>Where the screenshot key saves pictures; the data folder's "Screenshots" folder when null.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Whether focus changes of the window reach the engine as focus events.</summary>
    public bool ReportFocus { get; init; } = true;
}
