using System.Globalization;
using Bridge.Logger;
using BridgeScripts.Adapter.App;

/// <summary>
/// The dialogs with which the launch answers a failure that no step caught: the dialog the failed
/// step already has for its own failures, with a retry where one can help, else the game-load
/// failure, whose only button quits. The reason goes to the log.
/// </summary>
internal static class LaunchFailureDialog
{
    private const string LogHeader = "GameEntry";

    /// <summary>The code the configuration dialog shows: the data-processing error of the web requests.</summary>
    private const int ConfigurationErrorCode = (int)Engine.Web.WebRequestResult.DataProcessingError;

    /// <summary>
    /// Logs <paramref name="failure"/> of the resource update's <paramref name="step"/> and asks the
    /// step's question; <paramref name="retry"/> runs on "重试" (or "重新下载"), "退出" quits.
    /// </summary>
    public static void AskAboutUpdate(LaunchStep step, int packs, Exception failure, Action retry)
    {
        string reason = Reason(failure);
        TamskLogger.Error(LogHeader, $"the launch failed in its {step} step: {reason}");
        switch (step)
        {
            case LaunchStep.Download:
                Ask(string.Format(CultureInfo.InvariantCulture, "文件下载失败！(文件数：{0})", packs), "重试", retry);
                break;
            case LaunchStep.Unpack or LaunchStep.Verify:
                Ask(string.Format(CultureInfo.InvariantCulture, "文件校验失败！(文件数：{0})", packs), "重新下载", retry);
                break;
            default:
                Ask(string.Format(CultureInfo.InvariantCulture, "读取资源更新配置表失败！ err: {0} - {1}", ConfigurationErrorCode, reason), "重试", retry);
                break;
        }
    }

    /// <summary>Logs and shows that the game cannot be loaded; the only answer quits.</summary>
    public static void GameLoadFailed(string what)
    {
        TamskLogger.Error(LogHeader, "game load failed: " + what);
        LoadingCanvas.Instance?.ShowQuestion("游戏加载失败，请重新启动游戏\n(" + what + ")", "退出", Quit, false, string.Empty, null);
    }

    /// <summary>The step and the exception, for the game-load failure's text.</summary>
    public static string Describe(LaunchStep step, Exception failure) => $"the {step} step failed: {Reason(failure)}";

    private static string Reason(Exception failure) => failure.GetType().Name + ": " + failure.Message;

    private static void Ask(string content, string confirm, Action retry) =>
        LoadingCanvas.Instance.ShowQuestion(content, confirm, retry, true, "退出", Quit);

    private static void Quit() => App.Current?.QuitGame();
}
