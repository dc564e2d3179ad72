/*
 * Starts the App as a child process under conditions that end it early, then checks its exit code,
 * its printed text and the question it logs for the window. Each test takes its own case from the
 * shared DrillWorld, hands arguments and variables to Start, waits for the exit and finishes in
 * AssertShown, which expects the question or its absence depending on WindowHere. Code 1 goes with
 * a data folder that cannot be written, code 2 with settings or a home folder that cannot be used.
 */
using System.Diagnostics;
using Engine.Window;
using Launcher.App;
using LaunchSupport;

namespace Drills.Tests;

/// <summary>
/// A start that fails before the launch: printed for a terminal, shown in the window (a message
/// with 退出) to a player who has none, and the exit code kept. Where a display can be had the App
/// opens its window, as started from the desktop; elsewhere it prints alone.
/// </summary>
public sealed class StartupFailureDrills : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;

    public StartupFailureDrills(DrillWorld world) => this.world = world;

    /// <summary>
    /// Asked in the test process, whose environment the App inherits, so both look for the same
    /// display.
    /// </summary>
    private static bool WindowHere => RaylibWindow.WhyNoDisplay() == null;

    [SmallDiskTheory]
    [InlineData("read-only", StartupFailure.NotWritable, "Read-only file system")]
    [InlineData("full", StartupFailure.DiskFull, "No space left on device")]
    public void A_data_folder_that_cannot_be_written_is_named_in_the_window_and_the_start_exits_1(string disk, string shown, string printed)
    {
        var drill = world.NewCase();
        // The folder has to exist before a disk can be mounted on it.
        Directory.CreateDirectory(drill.Data);
        // Declared before the app, so it is disposed after it.
        using var mounted = disk == "read-only" ? SmallDisk.MountReadOnly(drill.Data) : SmallDisk.Mount(drill.Data, 1);
        if (disk == "full")
        {
            mounted.Fill();
        }

        using var app = Start(["--data-dir", drill.Data], new Dictionary<string, string>());
        Assert.Equal(1, app.WaitForExit(60));
        Assert.True(app.Saw(printed), app.Output);
        // Attribute arguments must be constants, so the message arrives as a format string and the
        // case's folder is filled in here.
        AssertShown(app, string.Format(System.Globalization.CultureInfo.InvariantCulture, shown, drill.Data));
    }

    [Theory]
    [InlineData("no home folder", StartupFailure.NoHomeFolder, "There is no home folder to keep the data in")]
    [InlineData("a server in the clear", StartupFailure.BadSettings, "The build setting CdnHost ('http://example.com') uses http://")]
    [InlineData("a setting that does not exist", StartupFailure.BadSettings, "There is no build setting named 'CdnHots'")]
    public void A_start_that_cannot_begin_says_why_in_the_window_and_exits_2(string what, string shown, string printed)
    {
        var drill = world.NewCase();
        // Only named, never created by the test, so the last assertion can tell whether the App
        // made it.
        string missingHome = Path.Combine(drill.Root, "no-such-home");
        var (args, environment) = what switch
        {
            "no home folder" => (Array.Empty<string>(), new Dictionary<string, string> { ["HOME"] = missingHome }),
            "a server in the clear" => (["--data-dir", drill.Data], new Dictionary<string, string> { ["LAUNCHER_SETTING_CdnHost"] = "http://example.com" }),
            _ => (new[] { "--data-dir", drill.Data, "--set", "CdnHots=https://example.com" }, new Dictionary<string, string>()),
        };

        using var app = Start(args, environment);
        Assert.Equal(2, app.WaitForExit(60));
        Assert.True(app.Saw(printed), app.Output);
        Assert.True(app.Saw("Usage: App"), app.Output);
        AssertShown(app, shown);
        Assert.False(Directory.Exists(missingHome));
    }

    private static void AssertShown(AppProcess app, string message)
    {
        // The question is looked for on one line, so each line break in the message becomes a
        // space: "a", a break and "b" are expected as "a b".
        string asked = $"App: answering the question \"{message.ReplaceLineEndings(" ")}\"";
        if (WindowHere)
        {
            Assert.True(app.Saw(asked), $"the window did not show \"{message}\":\n{app.Output}");
        }
        else
        {
            // Without a window no question may be answered, whatever its text.
            Assert.False(app.Saw("answering the question"), app.Output);
        }
    }

    // Without --data-dir or --package-dir unless given, and without the variables that would name a
    // data folder: the App finds its folders as a player's does.
    private AppProcess Start(string[] args, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The App's path comes first, since dotnet passes what follows it to the App as arguments.
        start.ArgumentList.Add(LaunchFixture.Metadata("AppPath"));
        // The run's own limit of 30 lies below the 60 the tests wait for the exit.
        foreach (string a in args.Concat(["--package-dir", world.Launch.Package, "--answer", "confirm", "--timeout", "30"]))
        {
            start.ArgumentList.Add(a);
        }

        // The child begins with a copy of this process's environment. These two go before the
        // case's variables are applied, so a case could still set one of them itself.
        start.Environment.Remove("LAUNCHER_DATA_DIR");
        start.Environment.Remove("XDG_DATA_HOME");
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return new AppProcess(Process.Start(start)!);
    }
}
