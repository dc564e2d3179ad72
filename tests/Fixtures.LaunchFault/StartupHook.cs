/// <summary>
/// Run by the runtime before the App's Main when named in DOTNET_STARTUP_HOOKS. The step named in
/// LAUNCH_FAULT_STEP fails with an exception the first time it begins; a retry then gets through.
/// The step named in LAUNCH_HOLD_STEP holds the main thread when it begins, after a line that says
/// so, until the App is killed: a kill drill lands inside a step however short it is.
/// </summary>
internal static class StartupHook
{
    /// <summary>The message of the injected exception, for the drills to find in the log.</summary>
    private const string Message = "fault injected into the {0} step";

    public static void Initialize()
    {
        if (Enum.TryParse(Environment.GetEnvironmentVariable("LAUNCH_HOLD_STEP"), out LaunchStep held))
        {
            LaunchSteps.Entered += step =>
            {
                if (step == held)
                {
                    Console.Out.WriteLine("fault hook: holding the " + step + " step");
                    Console.Out.Flush();
                    Thread.Sleep(Timeout.Infinite);
                }
            };
        }

        if (!Enum.TryParse(Environment.GetEnvironmentVariable("LAUNCH_FAULT_STEP"), out LaunchStep target))
        {
            return;
        }

        bool thrown = false;
        LaunchSteps.Entered += step =>
        {
            if (step == target && !thrown)
            {
                thrown = true;
                throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, Message, step));
            }
        };
    }
}
