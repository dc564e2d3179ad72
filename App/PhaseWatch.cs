using Engine.Logging;
using Engine.Scenes;

namespace Launcher.App;

/// <summary>
/// Notices the launch's phase changes (the scene, the loading screen's main line, the hand-over)
/// and saves a screenshot at each when asked to.
/// </summary>
public sealed class PhaseWatch
{
    private readonly WindowSetup? window;
    private readonly string? screenshotDir;
    private string? lastPhase;
    private int shots;

    /// <summary>Watches the running host; screenshots need a window and a folder.</summary>
    public PhaseWatch(WindowSetup? window, string? screenshotDir)
    {
        this.window = window;
        this.screenshotDir = screenshotDir;
        if (screenshotDir != null)
        {
            Directory.CreateDirectory(screenshotDir);
        }
    }

    /// <summary>Called at the end of every frame.</summary>
    public void Check()
    {
        string phase = GameEntry.HasHandedOver ? "handover"
            : LoadingCanvas.Instance is { IsDestroyed: false } canvas ? "loading-" + canvas.MainInfoText
            : "scene-" + (LoadedScenes.CurrentSceneName ?? "engine-splash");
        if (phase == lastPhase)
        {
            return;
        }

        lastPhase = phase;
        if (window == null || screenshotDir == null)
        {
            return;
        }

        shots++;
        string file = Path.Combine(screenshotDir, $"{shots:00}-{Sanitize(phase)}.png");
        window.ScreenshotSoon(file);
        LogConsole.Info($"App: screenshot {file}");
    }

    private static string Sanitize(string phase) =>
        new(phase.Select(c => char.IsLetterOrDigit(c) || c == '-' ? c : '_').ToArray());
}
