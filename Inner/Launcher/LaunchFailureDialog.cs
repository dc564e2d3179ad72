using Bridge.Logger;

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
        if (AppResHotUpdate.IsDiskFull(failure))
        {
            // Whatever the step, a full disk is answered by making room: a retry cannot help.
            LaunchQuestion.QuitOnly(DialogTexts.DiskSpaceNotEnough);
            return;
        }

        switch (step)
        {
            case LaunchStep.Download:
                Ask(DialogTexts.DownloadFailed(packs), DialogTexts.Retry, retry);
                break;
            case LaunchStep.Unpack or LaunchStep.Verify:
                Ask(DialogTexts.VerificationFailed(packs), DialogTexts.DownloadAgain, retry);
                break;
            default:
                Ask(DialogTexts.ConfigurationFailed(ConfigurationErrorCode, DialogTexts.UpdateCheckFailed), DialogTexts.Retry, retry);
                break;
        }
    }

    /// <summary>Logs what failed and shows that the game cannot be loaded, with the cause a player reads; the only answer quits.</summary>
    public static void GameLoadFailed(string what, string cause = DialogTexts.LaunchStepFailed)
    {
        TamskLogger.Error(LogHeader, "game load failed: " + what);
        LaunchQuestion.QuitOnly(DialogTexts.GameLoadFailed(cause));
    }

    /// <summary>The step and the exception, for the game-load failure's text.</summary>
    public static string Describe(LaunchStep step, Exception failure) => $"the {step} step failed: {Reason(failure)}";

    private static string Reason(Exception failure) => failure.GetType().Name + ": " + failure.Message;

    private static void Ask(string content, string confirm, Action retry) =>
        LoadingCanvas.Instance.ShowQuestion(content, confirm, retry, true, DialogTexts.Quit, LaunchQuestion.Quit);
}
