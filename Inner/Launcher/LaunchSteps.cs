using Engine;

/// <summary>
/// Where the launch road is: each step says so as it begins, so that a failure nobody caught on the
/// way is answered with the dialog of the step it happened in.
/// </summary>
public static class LaunchSteps
{
    private static readonly HostSlot<LaunchStep> Step = new();
    private static readonly HostSlot<int> PackCount = new();
    private static readonly HostSlot<Action<LaunchStep>?> Listeners = new();

    // Added before any host runs (a start-up hook of the runtime, before the App's Main): they hear every host.
    private static Action<LaunchStep>? listenersOfProcess;

    /// <summary>The step the launch is in.</summary>
    public static LaunchStep Current => Step.Value;

    /// <summary>How many packs the current step works on (0 where it works on none).</summary>
    public static int Packs => PackCount.Value;

    /// <summary>
    /// Raised as each step begins, on the main thread. Nothing in the launcher listens; it is where a
    /// test makes a step fail. A listener added in a host's flow hears that host only; one added
    /// while no host runs hears them all.
    /// </summary>
    public static event Action<LaunchStep>? Entered
    {
        add
        {
            if (GameHost.Current == null)
            {
                listenersOfProcess += value;
            }
            else
            {
                Listeners.Value += value;
            }
        }

        remove
        {
            if (GameHost.Current == null)
            {
                listenersOfProcess -= value;
            }
            else
            {
                Listeners.Value -= value;
            }
        }
    }

    /// <summary>
    /// Returns to a step already begun, without raising it again: the launch's entry passes its own
    /// Start step while an update begun during the splash is in <paramref name="step"/>.
    /// </summary>
    internal static void Resume(LaunchStep step, int packs)
    {
        Step.Value = step;
        PackCount.Value = packs;
    }

    /// <summary>Records that <paramref name="step"/> begins, on <paramref name="packs"/> packs.</summary>
    public static void Enter(LaunchStep step, int packs = 0)
    {
        Step.Value = step;
        PackCount.Value = packs;
        Listeners.Value?.Invoke(step);
        listenersOfProcess?.Invoke(step);
    }
}
