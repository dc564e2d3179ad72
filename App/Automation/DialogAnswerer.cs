using Engine;
using Engine.Logging;
using Engine.UI;

namespace Launcher.App.Automation;

/// <summary>
/// Presses a button of the loading screen's question panel whenever one is showing, for runs that
/// nobody watches (--answer). It waits a moment first, so that the question is seen and logged.
/// </summary>
public sealed class DialogAnswerer
{
    private const string PanelPath = "Bg/Root/QuestionPanel";
    private const double Delay = 0.3;
    private readonly DialogAnswer answer;
    private double shownAt = double.NaN;

    /// <summary>Answers with this button.</summary>
    public DialogAnswerer(DialogAnswer answer) => this.answer = answer;

    /// <summary>How many questions were answered.</summary>
    public int Answered { get; private set; }

    /// <summary>Checks the panel; called at the end of every frame.</summary>
    public void Check(GameHost host)
    {
        var canvas = LoadingCanvas.Instance;
        var panel = canvas == null || canvas.IsDestroyed ? null : canvas.SceneObject.Find(PanelPath);
        if (panel == null || !panel.ActiveInHierarchy)
        {
            shownAt = double.NaN;
            return;
        }

        if (double.IsNaN(shownAt))
        {
            shownAt = host.ClockNow;
            return;
        }

        if (host.ClockNow - shownAt < Delay)
        {
            return;
        }

        var cancel = panel.Find("BtnRoot/CancelBtn");
        bool useCancel = answer == DialogAnswer.Cancel && cancel is { ActiveInHierarchy: true };
        var target = useCancel ? cancel : panel.Find("BtnRoot/ConfirmBtn");
        var button = target?.GetComponent<Button>();
        if (button == null)
        {
            return;
        }

        shownAt = double.NaN;
        Answered++;
        string question = panel.Find("Content")?.GetComponent<Text>()?.Content ?? string.Empty;
        LogConsole.Info($"App: answering the question \"{question.ReplaceLineEndings(" ")}\" with {(useCancel ? "cancel" : "confirm")} (--answer).");
        button.Click();
    }
}
