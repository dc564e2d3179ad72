using Engine.CommandLine;

namespace Launcher.App;

/// <summary>The App's command line, with the environment as a fallback for the folders and the CDN.</summary>
public sealed class AppOptions
{
    /// <summary>The writable data folder.</summary>
    public string DataDir { get; private set; } = string.Empty;

    /// <summary>The package assets folder.</summary>
    public string PackageDir { get; private set; } = string.Empty;

    /// <summary>A CDN to use instead of the build settings' CdnHost.</summary>
    public string? Cdn { get; private set; }

    /// <summary>No window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Answer every question dialog with this button; null waits for a click.</summary>
    public DialogAnswer? Answer { get; private set; }

    /// <summary>Quit this many seconds after the hand-over.</summary>
    public double? ExitAfterHandover { get; private set; }

    /// <summary>Give up after this many seconds.</summary>
    public double? Timeout { get; private set; }

    /// <summary>Free megabytes to report instead of asking the disk.</summary>
    public long? FreeDiskMb { get; private set; }

    /// <summary>Where to save a screenshot at each phase change.</summary>
    public string? ScreenshotDir { get; private set; }

    /// <summary>The window's size at the start instead of the phone's shape fitted to the monitor.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>Draw without the emulated notch and home indicator.</summary>
    public bool NoNotch { get; private set; }

    /// <summary>A build-settings file whose names replace the built-in settings (before the variables and --set).</summary>
    public string? SettingsFile { get; private set; }

    /// <summary>Write the settings this start would use to this file and exit, instead of starting.</summary>
    public string? WriteSettings { get; private set; }

    /// <summary>Settings given as --set NAME=VALUE.</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    private const string Seconds = "a number of seconds";

    /// <summary>The one line of usage shown after a command-line error.</summary>
    public const string UsageLine = "App [--data-dir DIR] [--package-dir DIR] [--cdn URL] [--headless] [--answer confirm|cancel] [--timeout S] ... (exit codes: 0, 1, 2, 10, 11, 20, 130, 143)";

    /// <summary>Usage text.</summary>
    public const string Usage = """
        Usage: App [options]
          --data-dir DIR             writable data folder (env LAUNCHER_DATA_DIR; default ~/.local/share/TamskLindora)
          --package-dir DIR          package assets folder (env LAUNCHER_PACKAGE_DIR)
          --cdn URL                  fetch the release's manifest from this CDN instead of the build settings'
                                     CdnHost (env LAUNCHER_CDN); the packs still come from the addresses
                                     the signed manifest names
          --headless                 no window
          --answer confirm|cancel    answer every question dialog so
          --exit-after-handover S    quit S seconds after the game's root objects exist
          --timeout S                give up after S seconds without a hand-over (exit code 20)
          --free-disk-mb N           report N free megabytes instead of asking the disk
          --screenshot-dir DIR       save a screenshot at each phase change (window mode)
          --no-notch                 no emulated notch and home indicator in the window
          --window-size WxH          open the window at this size (e.g. 1000x700) instead of the phone's shape
          --set NAME=VALUE           override a build setting (env LAUNCHER_SETTING_NAME, NAME in its exact case);
                                     AdOutcome=Fill|NoFill|PlaybackError|Skip|RewardDenied picks what ads do
          --settings FILE            a build-settings file (JSON, as Configs/BuildSettings.json) whose names
                                     replace the built-in ones; the variables and --set come after it
          --write-settings FILE      check the settings this start would use, write them to FILE and exit
                                     (what ./publish.sh puts into a player build)
          -h, --help                 this text
          --version                  the App's version
        Options take their value as --name VALUE or --name=VALUE.
        Exit codes: 0 handed over, 1 could not run (e.g. the data folder cannot be written),
          2 bad command line, 10 quit from a dialog (or the window closed), 11 the data folder is
          in use by another launcher (nothing touched), 20 timed out, 130 stopped by SIGINT
          (Ctrl-C), 143 stopped by SIGTERM.
        """;

    /// <summary>A parser that fills <paramref name="o"/>; bad values are <see cref="CommandLineException"/>s.</summary>
    /// <param name="o">The options to fill.</param>
    /// <param name="program">The program's name in messages.</param>
    /// <param name="usageLine">The one line of usage after an error.</param>
    /// <param name="help">What --help prints.</param>
    public static CommandLineParser Parser(AppOptions o, string program = "App", string usageLine = UsageLine, string help = Usage) =>
        new CommandLineParser(program, usageLine, help)
            .Option("--data-dir", v => o.DataDir = NotEmpty("--data-dir", v))
            .Option("--package-dir", v => o.PackageDir = NotEmpty("--package-dir", v))
            .Option("--cdn", v => o.Cdn = Url(v, "--cdn"))
            .Flag("--headless", () => o.Headless = true)
            .Flag("--no-notch", () => o.NoNotch = true)
            .Option("--window-size", v => o.WindowSize = WindowSizeOf(v))
            .Option("--answer", v => o.Answer = v switch
            {
                "confirm" => DialogAnswer.Confirm,
                "cancel" => DialogAnswer.Cancel,
                _ => throw new CommandLineException($"--answer takes confirm or cancel, not '{v}'."),
            })
            .Option("--exit-after-handover", v => o.ExitAfterHandover = CommandLineParser.Number("--exit-after-handover", v, min: 0, what: Seconds))
            .Option("--timeout", v => o.Timeout = CommandLineParser.Number("--timeout", v, min: 0, what: Seconds))
            .Option("--free-disk-mb", v => o.FreeDiskMb = CommandLineParser.WholeNumber("--free-disk-mb", v))
            .Option("--screenshot-dir", v => o.ScreenshotDir = NotEmpty("--screenshot-dir", v))
            .Option("--settings", v => o.SettingsFile = NotEmpty("--settings", v))
            .Option("--write-settings", v => o.WriteSettings = NotEmpty("--write-settings", v))
            .Option("--set", v =>
            {
                int eq = v.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0)
                {
                    throw new CommandLineException($"--set takes NAME=VALUE, not '{v}'.");
                }

                o.Settings[v[..eq]] = v[(eq + 1)..];
            });

    /// <summary>Reads the command line; a bad value is a <see cref="CommandLineException"/> that says what is wrong.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var o = new AppOptions();
        Parser(o).Parse(args);
        o.Complete(environment);
        return o;
    }

    /// <summary>Fills what the command line left out from the environment and the defaults.</summary>
    /// <exception cref="CommandLineException">No data folder can be found.</exception>
    public void Complete(Func<string, string?> environment)
    {
        var o = this;
        if (o.DataDir.Length == 0)
        {
            o.DataDir = environment("LAUNCHER_DATA_DIR") ?? DefaultDataDir(environment);
        }

        if (o.PackageDir.Length == 0)
        {
            o.PackageDir = environment("LAUNCHER_PACKAGE_DIR") ?? Path.Combine(AppContext.BaseDirectory, "Package");
        }

        if (o.Cdn == null && environment("LAUNCHER_CDN") is { Length: > 0 } cdn)
        {
            o.Cdn = Url(cdn, "LAUNCHER_CDN");
        }

        o.DataDir = Path.GetFullPath(o.DataDir);
        o.PackageDir = Path.GetFullPath(o.PackageDir);
    }

    // XDG_DATA_HOME when it is absolute (the XDG rule), else ~/.local/share. Without a home folder
    // the data would land wherever the App was started from, so that is refused.
    private static string DefaultDataDir(Func<string, string?> environment)
    {
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "TamskLindora");
        }

        // Without HOME the runtime falls back to the account's home in the user database.
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        }

        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
        {
            string shown = string.IsNullOrEmpty(home) ? "not set" : $"'{home}', which does not exist";
            throw new CommandLineException($"There is no home folder to keep the data in (HOME is {shown}): pass --data-dir DIR or set LAUNCHER_DATA_DIR.");
        }

        return Path.Combine(home, ".local", "share", "TamskLindora");
    }

    private static (int Width, int Height) WindowSizeOf(string value)
    {
        string[] parts = value.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)
            && w is >= 320 and <= 16384 && h is >= 480 and <= 16384)
        {
            return (w, h);
        }

        throw new CommandLineException($"--window-size takes WIDTHxHEIGHT, at least 320x480, not '{value}'.");
    }

    private static string NotEmpty(string option, string value) =>
        value.Length > 0 ? value : throw new CommandLineException($"{option} needs a value.");

    private static string Url(string text, string option) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https")
            ? text.TrimEnd('/')
            : throw new CommandLineException($"{option} takes an http:// or https:// address, not '{text}'.");
}
