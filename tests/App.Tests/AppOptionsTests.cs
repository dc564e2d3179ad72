using Engine.CommandLine;
using Launcher.App;

namespace App.Tests;

/// <summary>Where the App keeps its data when the command line does not say, and when its run ends by itself.</summary>
public sealed class AppOptionsTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), "app-options-" + Guid.NewGuid().ToString("N"));

    public AppOptionsTests() => Directory.CreateDirectory(home);

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void The_data_folder_follows_the_command_line_the_environment_then_the_home_folder()
    {
        string DataDir(string[] args, params (string Name, string Value)[] env) =>
            AppOptions.Parse(args, name => env.FirstOrDefault(e => e.Name == name).Value).DataDir;

        Assert.Equal("/tmp/given", DataDir(["--data-dir=/tmp/given"], ("HOME", home)));
        Assert.Equal("/tmp/env", DataDir([], ("LAUNCHER_DATA_DIR", "/tmp/env"), ("HOME", home)));
        Assert.Equal("/tmp/xdg/TamskLindora", DataDir([], ("XDG_DATA_HOME", "/tmp/xdg"), ("HOME", home)));

        // A relative XDG_DATA_HOME is ignored, as the XDG rules say.
        Assert.Equal(Path.Combine(home, ".local/share/TamskLindora"), DataDir([], ("XDG_DATA_HOME", "rel"), ("HOME", home)));

        // No usable home folder: an error naming the option, never a folder under the working directory.
        foreach (string bad in new[] { Path.Combine(home, "missing"), "relative/home" })
        {
            var e = Assert.Throws<CommandLineException>(() => DataDir([], ("HOME", bad)));
            Assert.Contains("--data-dir", e.Message, StringComparison.Ordinal);
        }

        Assert.Equal("/tmp/given", DataDir(["--data-dir", "/tmp/given"], ("HOME", Path.Combine(home, "missing"))));
    }

    [Theory]
    [InlineData(null, 5.0, 3.0, null, null)]
    [InlineData(null, 5.0, 5.0, null, ExitCodes.TimedOut)]
    [InlineData(1.0, 5.0, 50.0, 0.5, null)] // handed over in time: the time-out no longer counts
    [InlineData(1.0, 5.0, 50.0, 1.0, ExitCodes.HandedOver)]
    [InlineData(null, 5.0, 50.0, 0.0, null)] // no --exit-after-handover: the game runs on
    [InlineData(null, null, 1e6, null, null)]
    public void The_timeout_counts_only_until_the_handover(double? exitAfterHandover, double? timeout, double sinceStart, double? sinceHandover, int? exit) =>
        Assert.Equal(exit, new RunLimits(exitAfterHandover, timeout).Check(sinceStart, sinceHandover));
}
