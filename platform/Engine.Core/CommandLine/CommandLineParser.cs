using System.Reflection;

namespace Engine.CommandLine;

/// <summary>
/// The one command-line convention of every tool: --help/-h, --version, "--name value" and
/// "--name=value", unknown options refused, errors on standard error with one line of usage,
/// exit code 2 for a bad command line. Each option's value goes to the setter it was declared
/// with; a setter refuses a bad value by throwing <see cref="CommandLineException"/>.
/// </summary>
public sealed class CommandLineParser
{
    private readonly Dictionary<string, Declared> declared = new(StringComparer.Ordinal);
    private Action<string>? takeArgument;

    /// <summary>A parser for one program (or one command of a program).</summary>
    /// <param name="program">The name that starts every error line, e.g. "PackTool".</param>
    /// <param name="usage">The one-line synopsis shown after an error, without "Usage: ".</param>
    /// <param name="help">The whole text --help prints.</param>
    public CommandLineParser(string program, string usage, string help)
    {
        Program = program;
        Usage = usage;
        Help = help;
    }

    /// <summary>The name that starts every error line.</summary>
    public string Program { get; }

    /// <summary>The one-line synopsis.</summary>
    public string Usage { get; }

    /// <summary>The whole help text.</summary>
    public string Help { get; }

    /// <summary>What --version prints after the program's name; by default the entry assembly's version.</summary>
    public string Version { get; init; } = EntryVersion();

    /// <summary>Declares an option without a value.</summary>
    public CommandLineParser Flag(string name, Action set)
    {
        Declare(name, new Declared(null, set, Required: false));
        return this;
    }

    /// <summary>Declares an option with a value (given as "--name value" or "--name=value").</summary>
    public CommandLineParser Option(string name, Action<string> set, bool required = false)
    {
        Declare(name, new Declared(set, null, required));
        return this;
    }

    /// <summary>Accepts arguments that are not options (without this, one is refused).</summary>
    public CommandLineParser Arguments(Action<string> take)
    {
        takeArgument = take;
        return this;
    }

    /// <summary>Reads the arguments, calling the setters in order.</summary>
    /// <exception cref="CommandLineException">An unknown option, a missing or bad value, a required option absent.</exception>
    public CommandLineRequest Parse(IReadOnlyList<string> args)
    {
        // Asking for help always works, whatever else the line holds.
        int end = IndexOf(args, "--");
        for (int i = 0; i < end; i++)
        {
            if (args[i] is "--help" or "-h")
            {
                return CommandLineRequest.Help;
            }
        }

        // A tool whose commands take "--version A.B.C" answers the plain --version without a command.
        for (int i = 0; i < end && !declared.ContainsKey("--version"); i++)
        {
            if (args[i] == "--version")
            {
                return CommandLineRequest.Version;
            }
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (i >= end || !arg.StartsWith('-') || arg == "-")
            {
                if (i == end)
                {
                    continue;
                }

                TakeArgument(arg);
                continue;
            }

            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            string name = eq > 0 ? arg[..eq] : arg;
            if (!declared.TryGetValue(name, out Declared? option))
            {
                throw new CommandLineException($"Unknown option '{name}'.");
            }

            seen.Add(name);
            if (option.SetValue == null)
            {
                if (eq > 0)
                {
                    throw new CommandLineException($"{name} takes no value.");
                }

                option.SetFlag!();
                continue;
            }

            string value;
            if (eq > 0)
            {
                value = arg[(eq + 1)..];
            }
            else if (i + 1 < end && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                // "--out --version 1" is far more often a forgotten value than a folder named "--version".
                throw new CommandLineException($"{name} needs a value.");
            }

            option.SetValue(value);
        }

        foreach (var (name, option) in declared)
        {
            if (option.Required && !seen.Contains(name))
            {
                throw new CommandLineException($"{name} is required.");
            }
        }

        return CommandLineRequest.Run;
    }

    /// <summary>
    /// Parses and then answers --help and --version or runs <paramref name="run"/>; a bad command
    /// line, found while parsing or thrown by <paramref name="run"/>, is reported and gives exit code 2.
    /// </summary>
    public int Run(IReadOnlyList<string> args, Func<int> run, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        try
        {
            switch (Parse(args))
            {
                case CommandLineRequest.Help:
                    output.WriteLine(Help.TrimEnd());
                    return CommandLineExitCodes.Done;
                case CommandLineRequest.Version:
                    output.WriteLine($"{Program} {Version}");
                    return CommandLineExitCodes.Done;
                default:
                    return run();
            }
        }
        catch (CommandLineException e)
        {
            WriteError(e.Message, error);
            return CommandLineExitCodes.BadCommandLine;
        }
    }

    /// <summary>Writes a bad-command-line message and the one line of usage.</summary>
    public void WriteError(string message, TextWriter error)
    {
        error.WriteLine($"{Program}: {message}");
        error.WriteLine($"Usage: {Usage}  ({Program} --help for more)");
    }

    /// <summary>A number from a value, or a <see cref="CommandLineException"/> naming the option.</summary>
    /// <param name="option">The option's name, for the message.</param>
    /// <param name="value">The text given.</param>
    /// <param name="min">The smallest number allowed.</param>
    /// <param name="what">What the option takes, for the message ("a number of seconds").</param>
    public static double Number(string option, string value, double min = double.MinValue, string what = "a number")
    {
        if (double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double n)
            && double.IsFinite(n) && n >= min)
        {
            return n;
        }

        string range = min == double.MinValue ? string.Empty : $" ({min} or more)";
        throw new CommandLineException($"{option} takes {what}{range}, not '{value}'.");
    }

    /// <summary>A whole number from a value, or a <see cref="CommandLineException"/> naming the option.</summary>
    public static long WholeNumber(string option, string value, long min = 0, long max = long.MaxValue)
    {
        if (long.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long n)
            && n >= min && n <= max)
        {
            return n;
        }

        throw new CommandLineException($"{option} takes a whole number from {min} to {max}, not '{value}'.");
    }

    private static int IndexOf(IReadOnlyList<string> args, string text)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == text)
            {
                return i;
            }
        }

        return args.Count;
    }

    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        string? version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString();
        return version ?? "unknown";
    }

    private void Declare(string name, Declared option)
    {
        if (!name.StartsWith("--", StringComparison.Ordinal) || name.Contains('=', StringComparison.Ordinal) || name == "--help")
        {
            throw new ArgumentException($"'{name}' cannot be declared as an option.", nameof(name));
        }

        declared.Add(name, option);
    }

    private void TakeArgument(string arg)
    {
        if (takeArgument == null)
        {
            throw new CommandLineException($"Unexpected argument '{arg}'.");
        }

        takeArgument(arg);
    }

    private sealed record Declared(Action<string>? SetValue, Action? SetFlag, bool Required);
}
