using Engine.Logging;

namespace Launcher.App;

/// <summary>Entry point: reads the command line and runs the launcher.</summary>
public static class Program
{
    /// <summary>Runs the App; returns its exit code.</summary>
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            if (args.Contains("--help"))
            {
                Console.WriteLine(AppOptions.Usage);
                return 0;
            }

            options = AppOptions.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("App: " + e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return ExitCodes.BadCommandLine;
        }

        try
        {
            return new LauncherRun(options).Run();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Error("App: " + e.Message);
            return ExitCodes.Failed;
        }
    }
}
