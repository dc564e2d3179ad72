/*
 * Starts each command-line program through dotnet and holds it to shared rules for options, exit
 * codes and streams. Help and version succeed with code 0, a command line that cannot be accepted
 * gives 2, and work that cannot be done gives 1. Run keeps standard output and standard error
 * apart, because the tests also check which of the two a message goes to.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>The five programs share one command-line convention.</summary>
public sealed class ToolConventionTests
{
    /// <summary>
    /// The second value is the command that has to come before the options. PackTool gets one, so
    /// that its -h and unknown options are tested behind a command as well.
    /// </summary>
    public static TheoryData<string, string[]> Tools() => new()
    {
        { LaunchFixture.Metadata("AppPath"), [] },
        { Path.Combine(AppContext.BaseDirectory, "PackTool.dll"), ["release"] },
        { Path.Combine(AppContext.BaseDirectory, "DevCdn.dll"), [] },
        { Path.Combine(AppContext.BaseDirectory, "ContentBuild.dll"), [] },
        { Path.Combine(AppContext.BaseDirectory, "PictureMaker.dll"), [] },
    };

    [Theory]
    [MemberData(nameof(Tools))]
    public void Help_version_and_unknown_options_behave_alike(string tool, string[] command)
    {
        var help = Run(tool, "--help");
        Assert.Equal(0, help.Code);
        Assert.Empty(help.Error);
        Assert.Contains("Exit codes: 0 ", help.Output, StringComparison.Ordinal);
        Assert.Contains("-h, --help", help.Output, StringComparison.Ordinal);
        foreach (string code in new[] { "1 could not", "2 bad command line" })
        {
            // Help text may wrap inside a phrase. A line break followed by one space becomes two
            // spaces and then one, so the phrase is found again.
            Assert.Contains(code, help.Output.Replace("\n", " ", StringComparison.Ordinal).Replace("  ", " ", StringComparison.Ordinal), StringComparison.Ordinal);
        }

        // Tuple equality compares the exit code and both streams, so -h must print exactly what
        // --help prints, even after a command.
        Assert.Equal(help, Run(tool, [.. command, "-h"]));

        var version = Run(tool, "--version");
        Assert.Equal(0, version.Code);
        Assert.Matches(@"^\S+ \S+\n$", version.Output);

        var bad = Run(tool, [.. command, "--no-such-option=1"]);
        Assert.Equal(2, bad.Code);
        Assert.Empty(bad.Output);
        string[] lines = bad.Error.TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(": Unknown option '--no-such-option'.", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Usage: ", lines[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {settings} and the tool name App stand for paths
    /// that the test fills in when it runs. In the PictureMaker row, -- ends the options, which
    /// turns --help into a second folder name.
    /// </summary>
    [Theory]
    [InlineData("PackTool.dll", new[] { "release", "--content=/nowhere", "--out=/tmp/x", "--version=abc", "--settings={settings}" }, "The version 'abc' is not of the form A.B.C")]
    [InlineData("PackTool.dll", new[] { "release", "--content", "/nowhere", "--version", "1.0.0" }, "--out is required.")]
    [InlineData("PackTool.dll", new[] { "deploy" }, "Unknown command 'deploy'")]
    [InlineData("PackTool.dll", new[] { "publish", "--game=/nowhere", "--bundle=/nowhere", "--content=/tmp/x-content", "--out=/tmp/x", "--version=1.0.0", "--key=/nowhere/release.key", "--settings={settings}" }, "The signing key /nowhere/release.key does not exist")]
    [InlineData("PackTool.dll", new[] { "upload", "--from=/nowhere", "--to=https://bucket/x", "--endpoint=http://127.0.0.1:1", "--public-key=/nowhere", "--settings={settings}" }, "is not of the form s3://BUCKET/PREFIX")]
    [InlineData("PackTool.dll", new string[0], "A command is needed")]
    [InlineData("DevCdn.dll", new[] { "--root=/", "--port=70000" }, "--port takes a whole number from 0 to 65535")]
    [InlineData("DevCdn.dll", new[] { "--root", "/", "--host", "0.0.0.0" }, "0.0.0.0")]
    [InlineData("PictureMaker.dll", new[] { "pictures", "--", "--help" }, "One folder only, not '--help' as well.")]
    [InlineData("App", new[] { "--timeout", "soon" }, "--timeout takes a number of seconds (0 or more), not 'soon'.")]
    [InlineData("App", new[] { "--set", "NoSuchSetting=1", "--headless" }, "There is no build setting named 'NoSuchSetting'")]
    public void Bad_values_exit_2_with_a_message_and_no_stack_trace(string tool, string[] args, string message)
    {
        string path = tool == "App" ? LaunchFixture.Metadata("AppPath") : Path.Combine(AppContext.BaseDirectory, tool);
        string settings = RepositoryRoot.Combine("App/BuiltinResources/Configs/BuildSettings.json");
        var result = Run(path, [.. args.Select(a => a.Replace("{settings}", settings, StringComparison.Ordinal))]);
        Assert.Equal(2, result.Code);
        Assert.Contains(message, result.Error, StringComparison.Ordinal);
        // .NET begins each stack trace line with these spaces and "at".
        Assert.DoesNotContain("   at ", result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The command line is well formed and only the folder is missing, hence code 1 and not 2, and
    /// no usage line that would blame the syntax.
    /// </summary>
    [Fact]
    public void What_cannot_be_done_exits_1_with_the_reason_on_standard_error()
    {
        string missing = Path.Combine(Path.GetTempPath(), "no-such-release-" + Guid.NewGuid().ToString("N"));
        var result = Run(Path.Combine(AppContext.BaseDirectory, "DevCdn.dll"), "--root", missing);
        Assert.Equal(1, result.Code);
        Assert.Contains(missing, result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Usage:", result.Error, StringComparison.Ordinal);
    }

    private static (int Code, string Output, string Error) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(tool);
        args.ToList().ForEach(start.ArgumentList.Add);
        // Points the programs at a temp folder named after this test process, which all its runs
        // share.
        start.Environment["LAUNCHER_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "tool-convention-" + Environment.ProcessId);
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error);
    }
}
