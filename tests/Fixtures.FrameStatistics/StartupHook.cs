/// <summary>
/// Run by the runtime before the App's Main when named in DOTNET_STARTUP_HOOKS. It only brings this
/// assembly in: the engine then finds <see cref="FrameStatistics"/>'s hook among the loaded
/// assemblies when the App's host starts.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
    }
}
