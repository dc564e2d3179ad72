/// <summary>
/// Where the launch road is: each step says so as it begins, so that a failure nobody caught on the
/// way is answered with the dialog of the step it happened in.
/// </summary>
public static class LaunchSteps
{
    /// <summary>The step the launch is in.</summary>
    public static LaunchStep Current { get; private set; }

    /// <summary>How many packs the current step works on (0 where it works on none).</summary>
    public static int Packs { get; private set; }

    /// <summary>
    /// Raised as each step begins, on the main thread. Nothing in the launcher listens; it is where a
    /// test makes a step fail.
    /// </summary>
    public static event Action<LaunchStep>? Entered;

    /// <summary>Records that <paramref name="step"/> begins, on <paramref name="packs"/> packs.</summary>
    public static void Enter(LaunchStep step, int packs = 0)
    {
        Current = step;
        Packs = packs;
        Entered?.Invoke(step);
    }

    internal static void ResetForTests()
    {
        Current = LaunchStep.Start;
        Packs = 0;
        Entered = null;
    }
}
