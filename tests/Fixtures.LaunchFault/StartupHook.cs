/// <summary>
/// Run by the runtime before the App's Main when named in DOTNET_STARTUP_HOOKS. The step named in
/// LAUNCH_FAULT_STEP fails with an exception the first time it begins; a retry then gets through.
/// </summary>
internal static class StartupHook
{
    /// <summary>The message of the injected exception, for the drills to find in the log.</summary>
    private const string Message = "fault injected into the {0} step";

    public static void Initialize()
    {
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
