/*
 * Checks how SettingsOverrides.Apply turns command-line texts into typed settings, using a fresh
 * BuildSettings for each row. A null expectation means the text must be refused with an
 * ArgumentException that helps the user, and that the setting keeps the value it had before.
 */
using Bridge.Settings;
using Launcher.App;

namespace App.Tests;

/// <summary>Build settings changed from the command line: texts as given, amounts only when they are positive numbers, switches only as true or false.</summary>
public sealed class SettingsOverridesTests
{
    /// <summary>
    /// Infinity and NaN have rows of their own because .NET parses both as doubles, and Infinity
    /// would even pass a plain check for being above zero.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2.5)]
    [InlineData("20", 20.0)]
    [InlineData("0", null)]
    [InlineData("-3", null)]
    [InlineData("soon", null)]
    [InlineData("Infinity", null)]
    [InlineData("NaN", null)]
    public void The_stall_time_takes_a_positive_number_of_seconds(string given, double? taken)
    {
        var settings = new BuildSettings();
        var values = new Dictionary<string, string> { ["DownloadStallSeconds"] = given };
        if (taken is double seconds)
        {
            SettingsOverrides.Apply(settings, values);
            Assert.Equal(seconds, settings.DownloadStallSeconds);
        }
        else
        {
            var e = Assert.Throws<ArgumentException>(() => SettingsOverrides.Apply(settings, values));
            Assert.Contains("DownloadStallSeconds", e.Message, StringComparison.Ordinal);
            // 20 is what a new BuildSettings holds, so a refused text must not have been stored
            // first and checked later.
            Assert.Equal(20.0, settings.DownloadStallSeconds);
        }
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("False", false)]
    [InlineData("1", null)]
    [InlineData("yes", null)]
    public void The_debugger_switch_takes_true_or_false(string given, bool? taken)
    {
        var settings = new BuildSettings();
        var values = new Dictionary<string, string> { ["GameDebugger"] = given };
        if (taken is bool on)
        {
            SettingsOverrides.Apply(settings, values);
            Assert.Equal(on, settings.GameDebugger);
        }
        else
        {
            var e = Assert.Throws<ArgumentException>(() => SettingsOverrides.Apply(settings, values));
            Assert.Contains("true or false", e.Message, StringComparison.Ordinal);
            // False is the starting value, left alone by the refusal.
            Assert.False(settings.GameDebugger);
        }
    }
}
