using System.Globalization;
using Engine;
using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;
using Engine.UI;
using Launcher.App.Automation;

namespace Launcher.App;

/// <summary>
/// What a second launcher on a held data folder does: it says which process holds the folder and
/// leaves, touching nothing there. With a window it shows the message on the loading screen's
/// question panel first, on a host of its own whose data folder is a temporary one.
/// </summary>
public static class DataFolderBusy
{
    /// <summary>The message shown in the window; {0} is the holder's process id.</summary>
    public const string Message = "游戏已经在运行中（进程 {0}），请先关闭它";

    /// <summary>Reports the refusal and returns <see cref="ExitCodes.DataFolderInUse"/>.</summary>
    public static int Report(AppOptions options, int? holder)
    {
        string who = holder is int pid ? "process " + pid.ToString(CultureInfo.InvariantCulture) : "another process";
        LogConsole.Error($"App: the data folder {options.DataDir} is in use by another launcher ({who}); this one leaves it alone and exits.");
        if (!options.Headless)
        {
            ShowInWindow(options, holder);
        }

        return ExitCodes.DataFolderInUse;
    }

    private static void ShowInWindow(AppOptions options, int? holder)
    {
        string scratch = Path.Combine(Path.GetTempPath(), $"tamsk-busy-{Environment.ProcessId}");
        try
        {
            using (var host = new GameHost(new HostOptions { DataFolder = scratch, PackageFolder = options.PackageDir, WriteLogFile = false, BuiltinSplashSeconds = 0 }))
            using (var signals = StopSignals.Listen(host))
            using (var window = WindowSetup.Open(host, options))
            {
                if (window == null)
                {
                    return;
                }

                SceneObject.Create("Main Camera").AddComponent<Camera>();
                host.Resources.LoadTemplate("Templates/LoadingCanvas")!.Instantiate();
                string text = string.Format(CultureInfo.InvariantCulture, Message, holder?.ToString(CultureInfo.InvariantCulture) ?? "?");
                LoadingCanvas.Instance.ShowQuestion(text, "退出", Application.Quit, false, string.Empty, null);
                var answerer = options.Answer is DialogAnswer a ? new DialogAnswerer(a) : null;
                host.FrameEnded += () => answerer?.Check(host);
                double startedAt = host.ClockNow;
                host.Run(() => options.Timeout is double t && host.ClockNow - startedAt >= t);
            }
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogConsole.Warning($"App: the temporary folder {scratch} cannot be removed: {e.Message}");
            }
        }
    }
}
