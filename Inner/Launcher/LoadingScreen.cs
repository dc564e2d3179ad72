using Engine;
using Engine.Scenes;

/// <summary>
/// What the resource update writes to the loading screen, kept while the screen does not exist
/// yet: the update begins while the splash plays, and the loading canvas shows its latest lines,
/// progress and question from its first frame. Main thread only.
/// </summary>
public static class LoadingScreen
{
    private static readonly HostSlot<Kept> State = new(() => new Kept());

    /// <summary>True once the loading canvas exists.</summary>
    public static bool IsShowing => LoadingCanvas.Instance.IsAlive();

    /// <summary>Sets the main line, now or when the screen shows.</summary>
    public static void SetMainInfo(string mainInfo)
    {
        if (IsShowing)
        {
            LoadingCanvas.Instance.SetMainInfo(mainInfo);
            return;
        }

        State.Value.MainInfo = mainInfo;
    }

    /// <summary>Sets the supplementary line, now or when the screen shows.</summary>
    public static void SetSupInfo(string supInfo)
    {
        if (IsShowing)
        {
            LoadingCanvas.Instance.SetSupInfo(supInfo);
            return;
        }

        State.Value.SupInfo = supInfo;
    }

    /// <summary>Sets the bar's fill, now or when the screen shows.</summary>
    public static void SetProgress(float rate)
    {
        if (IsShowing)
        {
            LoadingCanvas.Instance.SetProgress(rate);
            return;
        }

        State.Value.Progress = rate;
    }

    /// <summary>Runs <paramref name="show"/> on the canvas now, or as soon as it is created: a question never shows before the screen it belongs to.</summary>
    public static void WhenShown(Action<LoadingCanvas> show)
    {
        if (IsShowing)
        {
            show(LoadingCanvas.Instance);
            return;
        }

        State.Value.Questions.Add(show);
    }

    /// <summary>Called by the canvas as it is created: shows what was written before it existed, in order.</summary>
    internal static void ShowKept(LoadingCanvas canvas)
    {
        var kept = State.Value;
        State.Value = new Kept();
        if (kept.MainInfo != null)
        {
            canvas.SetMainInfo(kept.MainInfo);
        }

        if (kept.SupInfo != null)
        {
            canvas.SetSupInfo(kept.SupInfo);
        }

        if (kept.Progress is float progress)
        {
            canvas.SetProgress(progress);
        }

        foreach (var show in kept.Questions)
        {
            show(canvas);
        }
    }

    private sealed class Kept
    {
        public string? MainInfo { get; set; }

        public string? SupInfo { get; set; }

        public float? Progress { get; set; }

        public List<Action<LoadingCanvas>> Questions { get; } = [];
    }
}
