using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Bench.Infrastructure;

namespace Bench.Launch;

/// <summary>
/// Runs the real App headless as a child process against a world's CDN, under <c>/usr/bin/time</c>
/// for its peak memory, with frame statistics on, and timestamps every output line as it arrives.
/// </summary>
public static partial class AppChild
{
    private const string HandOverLine = "App: handed over to the game after ";

    /// <summary>The App.dll that runs: the build's own unless another build is given (<c>--app</c>).</summary>
    public static string AppPath { get; set; } = BuildOutputs.AppPath;

    /// <summary>One start with <paramref name="dataFolder"/>; quits at the hand-over, or at once on any dialog.</summary>
    /// <exception cref="InvalidOperationException">The App did not hand over.</exception>
    public static AppRun Start(LaunchWorld world, string dataFolder, double timeoutSeconds = 600)
    {
        string time = File.Exists("/usr/bin/time") ? "/usr/bin/time"
            : throw new InvalidOperationException("GNU time is needed for the peak memory (Debian: apt-get install time)");
        string memoryFile = dataFolder + ".maxrss";
        var start = new ProcessStartInfo(time)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[]
        {
            "-f", "%M", "-o", memoryFile, "dotnet", AppPath,
            "--headless", "--data-dir", dataFolder, "--package-dir", world.Package, "--cdn", world.Cdn,
            "--set", "ZipPassword=" + LaunchWorld.Password,
            "--answer", "cancel", "--exit-after-handover", "0",
            "--timeout", timeoutSeconds.ToString(CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["LAUNCHER_FRAME_STATS"] = "1";
        var lines = new List<TimedLine>();
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the App did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (lines)
                {
                    lines.Add(new TimedLine(watch.Elapsed.TotalSeconds, e.Data));
                }
            }
        };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            double at = watch.Elapsed.TotalSeconds;
            lock (lines)
            {
                lines.Add(new TimedLine(at, line));
            }
        }

        process.WaitForExit();
        TimedLine[] all;
        lock (lines)
        {
            all = lines.ToArray();
        }

        TimedLine? handOver = all.FirstOrDefault(l => l.Text.Contains(HandOverLine, StringComparison.Ordinal));
        var own = handOver == null ? null : AppSeconds().Match(handOver.Text);
        long peak = long.Parse(File.ReadAllLines(memoryFile).Last(l => l.Trim().Length > 0).Trim(), CultureInfo.InvariantCulture) * 1024;
        // The frame statistics quote other lines ("after: ..."): kept apart, so no phase marker finds them.
        var run = new AppRun(
            process.ExitCode,
            all.Where(l => !FrameSummary.IsStatisticsLine(l.Text)).ToList(),
            handOver?.Seconds,
            own is { Success: true } ? double.Parse(own.Groups[1].Value, CultureInfo.InvariantCulture) : null,
            peak,
            FrameSummary.Find(all.Select(l => l.Text)));
        if (run.ExitCode != 0 || run.HandOverSeconds == null)
        {
            string tail = string.Join('\n', all.TakeLast(40).Select(l => l.Text));
            throw new InvalidOperationException($"the App exited with {run.ExitCode} without handing over; its last lines:\n{tail}");
        }

        return run;
    }

    [GeneratedRegex(@"handed over to the game after ([\d.]+) s")]
    private static partial Regex AppSeconds();
}
