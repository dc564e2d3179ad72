using Engine.Logging;

namespace Launcher.App;

/// <summary>Entry point: reads the command line and runs the launcher.</summary>
public static class Program
{
    /// <summary>Runs the App; returns its exit code.</summary>
    public static int Main(string[] args)
    {
        var options = new AppOptions();
        var parser = AppOptions.Parser(options);
        return parser.Run(args, () =>
        {
            options.Complete(Environment.GetEnvironmentVariable);
            try
            {
                return new LauncherRun(options).Run();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogConsole.Error("App: " + e.Message);
                return ExitCodes.Failed;
            }
        });
    }
}
