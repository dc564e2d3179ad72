using Engine;
using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Engine.Window;
using Launcher.App.Automation;

namespace Launcher.App;

/// <summary>
/// A message with one 退出 button, in the App's window, for a start that cannot go on: the loading
/// screen's question panel on a host of its own whose data folder is a temporary one, so nothing
/// is written where the launch would have written. Shown only where the App would have opened its
/// window; the message is printed by the caller all the same.
/// </summary>
public static class MessageWindow
{
    /// <summary>The button's text.</summary>
    public const string QuitText = "退出";

    /// <summary>
    /// Shows <paramref name="text"/> until the player quits (or --answer, --timeout and the stop
    /// signals end it); returns at once without a window. A failure to show it is logged, never thrown:
    /// the caller's exit code stands.
    /// </summary>
    public static void Show(AppOptions options, string text)
    {
        if (options.Headless || RaylibWindow.WhyNoDisplay() != null)
        {
            return;
        }

        string scratch = Path.Combine(Path.GetTempPath(), $"tamsk-message-{Environment.ProcessId}");
        try
        {
            ShowOn(scratch, options, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or WindowUnavailableException or FormatException)
        {
            LogConsole.Warning("App: the message cannot be shown in a window: " + e.Message);
        }
        finally
        {
            try
            {
                if (Directory.Exists(scratch))
                {
                    Directory.Delete(scratch, recursive: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogConsole.Warning($"App: the temporary folder {scratch} cannot be removed: {e.Message}");
            }
        }
    }

    private static void ShowOn(string scratch, AppOptions options, string text)
    {
        string package = options.PackageDir.Length > 0 ? options.PackageDir : Path.Combine(AppContext.BaseDirectory, "Package");
        using var host = new GameHost(new HostOptions { DataFolder = scratch, PackageFolder = package, WriteLogFile = false, BuiltinSplashSeconds = 0 });
        using var signals = StopSignals.Listen(host);
        using var window = WindowSetup.Open(host, options);
        if (window == null)
        {
            return;
        }

        SceneObject.Create("Main Camera").AddComponent<Camera>();
        host.Resources.LoadTemplate("Templates/LoadingCanvas")!.Instantiate();
        LoadingCanvas.Instance.ShowQuestion(text, QuitText, Application.Quit, false, string.Empty, null);
        var answerer = options.Answer is DialogAnswer a ? new DialogAnswerer(a) : null;
        var phases = new PhaseWatch(window, options.ScreenshotDir);
        host.FrameEnded += () =>
        {
            answerer?.Check(host);
            phases.Check();
        };
        double startedAt = host.ClockNow;
        host.Run(() => options.Timeout is double t && host.ClockNow - startedAt >= t);
    }
}
