using System.Globalization;

namespace Launcher.App;

/// <summary>The App's command line, with the environment as a fallback for the folders and the CDN.</summary>
public sealed class AppOptions
{
    /// <summary>The writable data folder.</summary>
    public string DataDir { get; private set; } = string.Empty;

    /// <summary>The package assets folder.</summary>
    public string PackageDir { get; private set; } = string.Empty;

    /// <summary>A CDN to use instead of starting the embedded dev CDN.</summary>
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

    /// <summary>The content the embedded dev CDN publishes (one folder per pack).</summary>
    public string DevCdnContent { get; private set; } = string.Empty;

    /// <summary>The game version the embedded dev CDN publishes for.</summary>
    public string ReleaseVersion { get; private set; } = "1.0.0";

    /// <summary>Draw without the emulated notch and home indicator.</summary>
    public bool NoNotch { get; private set; }

    /// <summary>Settings given as --set NAME=VALUE.</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    /// <summary>Usage text.</summary>
    public const string Usage = """
        Usage: App [options]
          --data-dir DIR             writable data folder (env LAUNCHER_DATA_DIR)
          --package-dir DIR          package assets folder (env LAUNCHER_PACKAGE_DIR)
          --cdn URL                  use this CDN instead of the embedded dev CDN (env LAUNCHER_CDN)
          --headless                 no window
          --answer confirm|cancel    answer every question dialog so
          --exit-after-handover S    quit S seconds after the game's root objects exist
          --timeout S                give up after S seconds (exit code 20)
          --free-disk-mb N           report N free megabytes instead of asking the disk
          --screenshot-dir DIR       save a screenshot at each phase change (window mode)
          --dev-cdn-content DIR      content the embedded dev CDN publishes (one folder per pack)
          --release-version A.B.C    game version the embedded dev CDN publishes for (default 1.0.0)
          --no-notch                 no emulated notch and home indicator in the window
          --set NAME=VALUE           override a build setting (env LAUNCHER_SETTING_NAME);
                                     AdOutcome=Fill|NoFill|PlaybackError|Skip|RewardDenied picks what ads do
          --help                     this text
        Exit codes: 0 handed over, 10 quit from a dialog, 20 timed out, 2 bad command line.
        """;

    /// <summary>Reads the command line; a bad value is an <see cref="ArgumentException"/> that says what is wrong.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--data-dir": o.DataDir = Value(args, ref i, a); break;
                case "--package-dir": o.PackageDir = Value(args, ref i, a); break;
                case "--cdn": o.Cdn = Url(Value(args, ref i, a), a); break;
                case "--headless": o.Headless = true; break;
                case "--no-notch": o.NoNotch = true; break;
                case "--answer":
                    string answer = Value(args, ref i, a);
                    o.Answer = answer switch
                    {
                        "confirm" => DialogAnswer.Confirm,
                        "cancel" => DialogAnswer.Cancel,
                        _ => throw new ArgumentException($"--answer takes confirm or cancel, not '{answer}'."),
                    };
                    break;
                case "--exit-after-handover": o.ExitAfterHandover = Seconds(Value(args, ref i, a), a); break;
                case "--timeout": o.Timeout = Seconds(Value(args, ref i, a), a); break;
                case "--free-disk-mb":
                    string mb = Value(args, ref i, a);
                    o.FreeDiskMb = long.TryParse(mb, NumberStyles.None, CultureInfo.InvariantCulture, out long n)
                        ? n
                        : throw new ArgumentException($"--free-disk-mb takes a whole number of megabytes, not '{mb}'.");
                    break;
                case "--screenshot-dir": o.ScreenshotDir = Value(args, ref i, a); break;
                case "--dev-cdn-content": o.DevCdnContent = Value(args, ref i, a); break;
                case "--release-version": o.ReleaseVersion = Value(args, ref i, a); break;
                case "--set":
                    string pair = Value(args, ref i, a);
                    int eq = pair.IndexOf('=', StringComparison.Ordinal);
                    if (eq <= 0)
                    {
                        throw new ArgumentException($"--set takes NAME=VALUE, not '{pair}'.");
                    }

                    o.Settings[pair[..eq]] = pair[(eq + 1)..];
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{a}'.");
            }
        }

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

        if (o.DevCdnContent.Length == 0)
        {
            o.DevCdnContent = Path.Combine(AppContext.BaseDirectory, "DevCdnContent");
        }

        o.DataDir = Path.GetFullPath(o.DataDir);
        o.DevCdnContent = Path.GetFullPath(o.DevCdnContent);
        o.PackageDir = Path.GetFullPath(o.PackageDir);
        return o;
    }

    private static string DefaultDataDir(Func<string, string?> environment)
    {
        string? xdg = environment("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "TamskLindora");
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{option} needs a value.");
        }

        return args[++i];
    }

    private static double Seconds(string text, string option) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 && double.IsFinite(s)
            ? s
            : throw new ArgumentException($"{option} takes a number of seconds (0 or more), not '{text}'.");

    private static string Url(string text, string option) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https")
            ? text.TrimEnd('/')
            : throw new ArgumentException($"{option} takes an http:// or https:// address, not '{text}'.");
}
