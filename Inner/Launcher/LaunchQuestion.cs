using BridgeScripts.Adapter.App;

/// <summary>
/// "Ask, retry or quit" as one frame task: the question on the loading screen, ended by its retry
/// button. Its quit button quits the application, and the task then waits for the process to end,
/// so nothing of the launch runs on after a quit.
/// </summary>
public static class LaunchQuestion
{
    /// <summary>
    /// Asks <paramref name="content"/> with a retry button (<paramref name="retryText"/>) and a quit
    /// button, once the loading screen shows (a step begun during the splash waits for it); ends on retry.
    /// </summary>
    public static FrameTask RetryOrQuit_IE(string content, string retryText = DialogTexts.Retry)
    {
        while (!LoadingScreen.IsShowing)
        {
            yield return null;
        }

        bool retried = false;
        LoadingCanvas.Instance.ShowQuestion(content, retryText, () => retried = true, true, DialogTexts.Quit, Quit);
        while (!retried)
        {
            yield return null;
        }
    }

    /// <summary>Shows <paramref name="content"/> with a quit button alone, now or once the loading screen shows; returns at once (nothing waits on it).</summary>
    public static void QuitOnly(string content) =>
        LoadingScreen.WhenShown(canvas => canvas.ShowQuestion(content, DialogTexts.Quit, Quit, false, string.Empty, null));

    /// <summary>Waits for the process to end: what a step does after a question whose only answer quits.</summary>
    public static FrameTask UntilTheEnd_IE()
    {
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>What a quit button does.</summary>
    public static void Quit() => App.Current?.QuitGame();
}
