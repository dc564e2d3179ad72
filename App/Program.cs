using Engine.CommandLine;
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
            // Printed for a terminal, and shown in the window to a player started from the desktop, who has none.
            try
            {
                options.Complete(Environment.GetEnvironmentVariable);
                return new LauncherRun(options).Run();
            }
            catch (CommandLineException e)
            {
                parser.WriteError(e.Message, Console.Error);
                MessageWindow.Show(options, options.DataDir.Length == 0 ? StartupFailure.NoHomeFolder : StartupFailure.BadSettings);
                return ExitCodes.BadCommandLine;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogConsole.Error("App: " + e.Message);
                MessageWindow.Show(options, StartupFailure.ForDataFolder(e, options.DataDir));
                return ExitCodes.Failed;
            }
        });
    }
}
