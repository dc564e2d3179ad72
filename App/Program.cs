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
        return parser.Run(args, () => Start(options, parser, () => new LauncherRun(options)));
    }

    /// <summary>
    /// Runs a parsed command line: writes the settings (--write-settings), or completes the options
    /// and runs the launcher that <paramref name="launcher"/> makes. A start that fails before the
    /// launch is printed for a terminal and shown in the window to a player started from the
    /// desktop, who has none; the exit code says what failed.
    /// </summary>
    public static int Start(AppOptions options, CommandLineParser parser, Func<LauncherRun> launcher)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(parser);
        ArgumentNullException.ThrowIfNull(launcher);
        try
        {
            if (options.WriteSettings is string file)
            {
                // No data folder and no window: this is a step of publishing, not a start.
                return SettingsFile.WriteEffective(options, file);
            }

            options.Complete(Environment.GetEnvironmentVariable);
            return launcher().Run();
        }
        catch (CommandLineException e)
        {
            parser.WriteError(e.Message, Console.Error);
            if (options.WriteSettings == null)
            {
                MessageWindow.Show(options, options.DataDir.Length == 0 ? StartupFailure.NoHomeFolder : StartupFailure.BadSettings);
            }

            return ExitCodes.BadCommandLine;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Error($"{parser.Program}: " + e.Message);
            MessageWindow.Show(options, StartupFailure.ForDataFolder(e, options.DataDir));
            return ExitCodes.Failed;
        }
    }
}
