using System.Diagnostics;
using System.Text.RegularExpressions;
using Launcher.App;

namespace App.Tests;

/// <summary>./launch.sh --help answers at once and lists what the App takes.</summary>
public sealed class LaunchScriptTests
{
    [Fact]
    public async Task Help_lists_every_app_option_without_building_anything()
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(LaunchFixture.Metadata("RepoRoot"), "launch.sh"));
        start.ArgumentList.Add("--help");
        using Process process = Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(0, process.ExitCode);
        Assert.Empty(await error);
        Assert.DoesNotContain("==>", output, StringComparison.Ordinal);
        string[] options = Regex.Matches(AppOptions.Usage, @"--[a-z][a-z-]+").Select(m => m.Value).Distinct().ToArray();
        Assert.Contains("--timeout", options);
        Assert.All(options, o => Assert.Contains(o, output, StringComparison.Ordinal));
    }
}
