using System.Globalization;
using Engine.Logging;

namespace Launcher.App;

/// <summary>
/// What a second launcher on a held data folder does: it says which process holds the folder and
/// leaves, touching nothing there. With a window it shows the message first (<see cref="MessageWindow"/>).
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
        MessageWindow.Show(options, string.Format(CultureInfo.InvariantCulture, Message, holder?.ToString(CultureInfo.InvariantCulture) ?? "?"));
        return ExitCodes.DataFolderInUse;
    }
}
