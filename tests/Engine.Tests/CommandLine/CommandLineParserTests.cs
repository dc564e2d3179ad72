/*
 * Pins how the command line parser reads options, flags and plain arguments, and how its Run
 * method turns the outcome into an exit code and text. The tests build a parser for an imaginary
 * tool through one helper, whose callbacks write into a Seen object that the assertions then read.
 * A second helper runs that parser against string writers, so the standard output and error text
 * can be compared exactly. The number readers are static and are tested without a parser.
 */
using Engine.CommandLine;

namespace Engine.Tests.CommandLine;

public sealed class CommandLineParserTests
{
    /// <summary>
    /// Starts out empty for a test, so a value found here can only have come from a parser
    /// callback.
    /// </summary>
    private sealed class Seen
    {
        public string? Out { get; set; }

        public bool Quiet { get; set; }

        public List<string> Sets { get; } = [];

        public List<string> Arguments { get; } = [];
    }

    /// <summary>
    /// Required --out, repeatable --set and valueless --quiet cover the three kinds of option. The
    /// --set callback throws on an empty value, to show that a callback's own CommandLineException
    /// reaches the caller.
    /// </summary>
    private static CommandLineParser Parser(Seen seen, bool withArguments = false)
    {
        var parser = new CommandLineParser("Tool", "Tool --out DIR [--quiet]", "Usage: Tool --out DIR [--quiet]\n  the help text\n")
        {
            Version = "9.8.7",
        }
            .Option("--out", v => seen.Out = v, required: true)
            .Flag("--quiet", () => seen.Quiet = true)
            .Option("--set", v => seen.Sets.Add(v.Length > 0 ? v : throw new CommandLineException("--set needs NAME=VALUE.")));
        // Plain arguments are accepted only once a handler is registered; without one, a word such
        // as 'stray' is an error.
        return withArguments ? parser.Arguments(seen.Arguments.Add) : parser;
    }

    /// <summary>
    /// Only the first equals sign separates name from value, so --out=x=y gives "x=y". A value
    /// starting with two dashes needs the joined spelling, while "-5" may stand as a separate word.
    /// When the option is repeated, its callback runs again and the last value stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--out", "a b" }, "a b")]
    [InlineData(new[] { "--out=a b" }, "a b")]
    [InlineData(new[] { "--out=x=y" }, "x=y")]
    [InlineData(new[] { "--out=--odd" }, "--odd")]
    [InlineData(new[] { "--out", "-5" }, "-5")]
    [InlineData(new[] { "--out", "first", "--out=second" }, "second")]
    public void Values_come_in_both_spellings(string[] args, string expected)
    {
        var seen = new Seen();
        Assert.Equal(CommandLineRequest.Run, Parser(seen).Parse(args));
        Assert.Equal(expected, seen.Out);
    }

    [Fact]
    public void Flags_repeated_options_and_arguments_after_the_terminator()
    {
        var seen = new Seen();
        // Before "--" the second word sets the flag; after it, "--quiet" and "-h" are plain
        // arguments, so -h does not ask for help. "one" comes before the options and is still
        // collected, in order.
        Parser(seen, withArguments: true).Parse(["one", "--quiet", "--set", "A=1", "--out", "o", "--set=B=2", "--", "--quiet", "-h"]);
        Assert.True(seen.Quiet);
        Assert.Equal(["A=1", "B=2"], seen.Sets);
        Assert.Equal(["one", "--quiet", "-h"], seen.Arguments);
    }

    /// <summary>
    /// An unknown option is reported by name alone, without its "=1". The --quiet row has nothing
    /// malformed in it and fails only because the required --out never came.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--out", "o", "--bogus" }, "Unknown option '--bogus'.")]
    [InlineData(new[] { "--out", "o", "--bogus=1" }, "Unknown option '--bogus'.")]
    [InlineData(new[] { "--out", "o", "-q" }, "Unknown option '-q'.")]
    [InlineData(new[] { "--out" }, "--out needs a value.")]
    [InlineData(new[] { "--out", "--quiet" }, "--out needs a value.")]
    [InlineData(new[] { "--out", "o", "--quiet=yes" }, "--quiet takes no value.")]
    [InlineData(new[] { "--quiet" }, "--out is required.")]
    [InlineData(new[] { "--out", "o", "stray" }, "Unexpected argument 'stray'.")]
    [InlineData(new[] { "--out", "o", "--set=" }, "--set needs NAME=VALUE.")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => Parser(new Seen()).Parse(args));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Help beats an unknown option that stands before it, and beats --version whatever their
    /// order. None of the rows gives --out, so a request for help or version also skips the check
    /// for required options.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, CommandLineRequest.Help)]
    [InlineData(new[] { "--bogus", "-h" }, CommandLineRequest.Help)]
    [InlineData(new[] { "--version" }, CommandLineRequest.Version)]
    [InlineData(new[] { "--version", "--help" }, CommandLineRequest.Help)]
    public void Help_and_version_win_over_anything_else(string[] args, CommandLineRequest request)
    {
        var seen = new Seen();
        Assert.Equal(request, Parser(seen).Parse(args));
        Assert.Null(seen.Out);
    }

    [Fact]
    public void A_declared_version_option_takes_a_value_instead()
    {
        string? version = null;
        // Declaring --version as an ordinary option replaces the built-in request, so the parse
        // returns Run and hands "1.2.3" to the callback.
        var parser = new CommandLineParser("Tool", "Tool --version A.B.C", "help").Option("--version", v => version = v);
        Assert.Equal(CommandLineRequest.Run, parser.Parse(["--version", "1.2.3"]));
        Assert.Equal("1.2.3", version);
    }

    [Fact]
    public void Run_prints_help_and_version_on_standard_output_and_errors_with_one_usage_line()
    {
        var (code, output, error) = Run(["-h"]);
        Assert.Equal((0, "Usage: Tool --out DIR [--quiet]\n  the help text\n", string.Empty), (code, output, error));

        (code, output, error) = Run(["--version"]);
        Assert.Equal((0, "Tool 9.8.7\n", string.Empty), (code, output, error));

        (code, output, error) = Run(["--out", "o", "--nope"]);
        Assert.Equal(CommandLineExitCodes.BadCommandLine, code);
        Assert.Empty(output);
        // Removing the final line break first makes the split give exactly two entries, so any
        // further line of error text would fail the comparison.
        Assert.Equal(["Tool: Unknown option '--nope'.", "Usage: Tool --out DIR [--quiet]  (Tool --help for more)"], error.TrimEnd('\n').Split('\n'));

        // The work itself may find the command line wanting; its own result comes back otherwise.
        (code, _, error) = Run(["--out", "o"], () => throw new CommandLineException("--out must be empty."));
        Assert.Equal(CommandLineExitCodes.BadCommandLine, code);
        Assert.StartsWith("Tool: --out must be empty.\nUsage: ", error, StringComparison.Ordinal);
        // The work's own result, 7, becomes the exit code unchanged.
        Assert.Equal(7, Run(["--out", "o"], () => 7).Code);
    }

    [Theory]
    [InlineData("2.5", 2.5)]
    [InlineData("0", 0.0)]
    [InlineData("1e1", 10.0)]
    public void Numbers_are_read_in_the_invariant_culture(string text, double value) =>
        Assert.Equal(value, CommandLineParser.Number("--timeout", text, min: 0));

    /// <summary>
    /// "NaN" and "Infinity" parse as doubles in .NET, and "2,5" can be read as 25 where group
    /// separators are allowed, so a plain parse would not refuse them. "-1" is a number, but below
    /// the minimum of 0.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("abc")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("2,5")]
    public void Bad_numbers_name_the_option(string text)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLineParser.Number("--timeout", text, min: 0));
        Assert.StartsWith("--timeout takes a number", e.Message, StringComparison.Ordinal);
        // The added 9 keeps every row bad for whole numbers as well: "-19" is below 0, and "2,59"
        // or "abc9" is no whole number.
        Assert.Throws<CommandLineException>(() => CommandLineParser.WholeNumber("--port", text + "9", 0, 65535));
    }

    private static (int Code, string Output, string Error) Run(string[] args, Func<int>? work = null)
    {
        // A fixed line break keeps the expected text the same on every platform.
        using var output = new StringWriter { NewLine = "\n" };
        using var error = new StringWriter { NewLine = "\n" };
        int code = Parser(new Seen()).Run(args, work ?? (() => 0), output, error);
        return (code, output.ToString(), error.ToString());
    }
}
