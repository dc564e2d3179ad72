/*
 * Tests the log file itself: the time stamp on its lines, the padding of continuation lines, and
 * rotation by size. A test opens a file in its own temporary folder, logs through the process-wide
 * LogConsole, closes the file and only then reads it back. Because that console is shared, the
 * class runs in the collection that runs alone, and Dispose closes the file before deleting the
 * folder.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Logging;

namespace Engine.Tests.Logging;

/// <summary>The log file a support desk reads: a time on every line, a bounded size, a few old files.</summary>
[Collection(ProcessAloneCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// Date, time with milliseconds and offset from UTC take 30 characters; the closing space makes
    /// 31.
    /// </summary>
    private static readonly Regex Stamp = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d ");
    private readonly string folder = Path.Combine(Path.GetTempPath(), "logfile-" + Guid.NewGuid().ToString("N"));

    public LogFileTests()
    {
        LogConsole.WriteToStandardOutput = false;
        Directory.CreateDirectory(folder);
    }

    /// <summary>A line of the file without its time stamp (or the padding below one).</summary>
    public static string WithoutTimeStamp(string line)
    {
        // The width is measured from a formatted time, so the cut follows FileTimeFormat. A line
        // with neither stamp nor padding fails here, which makes the helper a check for its
        // callers too.
        int width = DateTime.Now.ToString(LogConsole.FileTimeFormat, CultureInfo.InvariantCulture).Length + 1;
        Assert.True(Stamp.IsMatch(line) || line.StartsWith(new string(' ', width), StringComparison.Ordinal), $"no time stamp: '{line}'");
        return line[width..];
    }

    public void Dispose()
    {
        LogConsole.CloseLogFile();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Every_line_of_the_file_starts_with_its_time_and_continuations_are_padded_below_it()
    {
        string file = Path.Combine(folder, "launcher.log");
        // A second of slack on either side allows for the stamp keeping only milliseconds.
        var before = DateTime.Now.AddSeconds(-1);
        Assert.Null(LogConsole.OpenLogFile(file));
        Assert.Equal(file, LogConsole.LogFilePath);
        LogConsole.Warning("first\nsecond");
        LogConsole.CloseLogFile();
        Assert.Null(LogConsole.LogFilePath);

        string[] lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.Matches(Stamp, lines[0]);
        var time = DateTimeOffset.ParseExact(lines[0][..30], LogConsole.FileTimeFormat, CultureInfo.InvariantCulture);
        Assert.InRange(time, before, DateTime.Now.AddSeconds(1));
        Assert.EndsWith(" WARN  first", lines[0], StringComparison.Ordinal);
        Assert.DoesNotMatch(Stamp, lines[1]);
        // With the 31 leading characters gone, six spaces remain before "second", the width of
        // "WARN  ", so it lines up under "first".
        Assert.Equal(["WARN  first", "      second"], lines.Select(WithoutTimeStamp));
    }

    [Fact]
    public void The_file_rotates_by_size_keeping_the_newest_old_files_and_nothing_is_lost_in_between()
    {
        string file = Path.Combine(folder, "launcher.log");
        // The name looks like a rotated file but its number is beyond keep, so rotation must leave
        // it alone.
        File.WriteAllText(Path.Combine(folder, "launcher.9.log"), "an unrelated file");
        Assert.Null(LogConsole.OpenLogFile(file, maxBytes: 1000, keep: 2));
        for (int i = 0; i < 60; i++)
        {
            LogConsole.Info($"line {i:00} " + new string('x', 40));
        }

        LogConsole.CloseLogFile();
        string[] current = File.ReadAllLines(file);
        string[] first = File.ReadAllLines(LogConsole.RotatedName(file, 1));
        string[] second = File.ReadAllLines(LogConsole.RotatedName(file, 2));
        Assert.False(File.Exists(LogConsole.RotatedName(file, 3)));
        Assert.Equal("an unrelated file", File.ReadAllText(Path.Combine(folder, "launcher.9.log")));
        Assert.All(new[] { file, LogConsole.RotatedName(file, 1), LogConsole.RotatedName(file, 2) }, f => Assert.InRange(new FileInfo(f).Length, 1, 1000));

        // The newest lines, oldest file first, follow each other without a gap and end with the last line.
        int[] numbers = second.Concat(first).Concat(current).Select(l => int.Parse(WithoutTimeStamp(l)[11..13], CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(60 - numbers.Length, numbers.Length), numbers);

        // An old file is full: it was rotated only when the next line would not fit.
        Assert.All(new[] { 1, 2 }, n => Assert.InRange(new FileInfo(LogConsole.RotatedName(file, n)).Length, 1000 - 100, 1000));
    }

    [Fact]
    public void A_file_already_past_its_size_is_rotated_when_opened()
    {
        string file = Path.Combine(folder, "launcher.log");
        // 2000 letters and a line break make 2001 bytes, the length the rotated file must still
        // have.
        File.WriteAllText(file, new string('o', 2000) + "\n");
        Assert.Null(LogConsole.OpenLogFile(file, maxBytes: 1000, keep: 1));
        LogConsole.Info("fresh");
        LogConsole.CloseLogFile();
        Assert.Equal(["INFO  fresh"], File.ReadAllLines(file).Select(WithoutTimeStamp));
        Assert.Equal(2001, new FileInfo(LogConsole.RotatedName(file, 1)).Length);
    }
}
