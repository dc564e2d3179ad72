using Engine;
using Engine.Logging;
using Engine.Window;

namespace Launcher.App;

/// <summary>The App's window: a portrait phone-shaped window with an emulated notch, or none.</summary>
public sealed class WindowSetup : IDisposable
{
    private readonly RaylibWindow window;

    private WindowSetup(RaylibWindow window) => this.window = window;

    /// <summary>Opens the window; null (and a warning) when no window can be had, so the run goes on headless.</summary>
    public static WindowSetup? Open(GameHost host, AppOptions options)
    {
        if (RaylibWindow.WhyNoDisplay() is string why)
        {
            LogConsole.Warning($"App: running headless, {why}.");
            return null;
        }

        try
        {
            var window = RaylibWindow.Open(host, new WindowOptions
            {
                Title = "林朵拉餐厅",
                SafeArea = options.NoNotch ? null : SafeAreaInsets.PhoneNotch,
                ScreenshotFolder = options.ScreenshotDir,
                IconFile = Path.Combine(host.Resources.Root, "Pictures", "Icon.png"),
                PreparedPictures = LauncherPictures(host),
                StartSize = options.WindowSize,
            });
            return new WindowSetup(window);
        }
        catch (WindowUnavailableException e)
        {
            LogConsole.Warning($"App: running headless, the window cannot be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Saves a screenshot of the next drawn frame.</summary>
    public void ScreenshotSoon(string path) => window.RequestScreenshot(path);

    /// <summary>Saves a screenshot of what the window shows now.</summary>
    public string SaveNow(string path) => window.SaveScreenshot(path);

    /// <inheritdoc />
    public void Dispose() => window.Dispose();

    // The splash, the loading screen and its dialogs draw these; the game brings its own.
    private static string[] LauncherPictures(GameHost host)
    {
        string folder = Path.Combine(host.Resources.Root, "Pictures");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : [];
    }
}
