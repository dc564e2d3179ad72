using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Bench.Infrastructure;

namespace Bench.Launch;

/// <summary>
/// Runs the real App as a child process against a world's CDN, headless or in its window on a
/// virtual screen (Xvfb), under <c>/usr/bin/time</c> for its peak memory, with the frame statistics' start-up hook loaded,
/// and timestamps every output line as it arrives.
/// </summary>
public static partial class AppChild
{
    private const string HandOverLine = "App: handed over to the game after ";

    private static string? appPath;

    /// <summary>Seconds the App is left at the title screen after the hand-over before its CPU time is read.</summary>
    public const double IdleSettleSeconds = 1.5;

    /// <summary>Seconds over which the idle App's CPU time is read.</summary>
    public const double IdleSampleSeconds = 4;

    /// <summary>The App that runs: the player build of <c>./publish.sh</c> (written at the first start), unless another build is given (<c>--app</c>).</summary>
    public static string? AppPath
    {
        get => appPath;
        set
        {
            appPath = value;
            Given = true;
        }
    }

    /// <summary>Whether <see cref="AppPath"/> was given on the command line rather than published here.</summary>
    public static bool Given { get; private set; }

    /// <summary>What the reports say of the App that ran.</summary>
    public static string Build => Given
        ? $"the App given with `--app` ({AppPath}; precompiled: {(PublishedApp.IsReadyToRun(Path.Combine(Path.GetDirectoryName(AppPath)!, "App.dll")) ? "yes" : "no")})"
        : $"the player build written by `./publish.sh` (self-contained, ReadyToRun; checked: {string.Join(", ", PublishedApp.Checked)} carry native code)";

    /// <summary>The command line that starts the App: its executable, or <c>dotnet</c> and an App.dll given with <c>--app</c>.</summary>
    public static IEnumerable<string> Command(LaunchWorld world)
    {
        appPath ??= PublishedApp.Publish(world.Package);
        return appPath.EndsWith(".dll", StringComparison.Ordinal) ? new[] { "dotnet", appPath } : new[] { appPath };
    }

    /// <summary>One start with <paramref name="dataFolder"/>; quits at the hand-over, or at once on any dialog.</summary>
    /// <param name="world">The release and package.</param>
    /// <param name="dataFolder">The App's data folder.</param>
    /// <param name="kind">Headless, in the window, or idle over an empty manifest.</param>
    /// <param name="timeoutSeconds">The App's own time-out.</param>
    /// <exception cref="InvalidOperationException">The App did not hand over (or, idle, did not stop at its dialog).</exception>
    public static AppRun Start(LaunchWorld world, string dataFolder, AppStartKind kind = AppStartKind.Headless, double timeoutSeconds = 600)
    {
        string time = File.Exists("/usr/bin/time") ? "/usr/bin/time"
            : throw new InvalidOperationException("GNU time is needed for the peak memory (Debian: apt-get install time)");
        string memoryFile = dataFolder + ".maxrss";
        var arguments = new List<string>();
        bool inWindow = kind is AppStartKind.Window or AppStartKind.WindowIdle;
        if (inWindow)
        {
            string xvfb = ExternalTool.Find("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is needed for the window's frames (Debian: apt-get install xvfb xauth)");
            arguments.AddRange(new[] { xvfb, "-a", "-s", "-screen 0 1280x1024x24" });
        }

        arguments.AddRange(new[] { time, "-f", "%M", "-o", memoryFile });
        arguments.AddRange(Command(world));
        if (!inWindow)
        {
            arguments.Add("--headless");
        }

        double stayAfterHandOver = kind == AppStartKind.WindowIdle ? IdleSettleSeconds + IdleSampleSeconds + 2 : 0;

        arguments.AddRange(new[]
        {
            "--data-dir", dataFolder, "--package-dir", world.Package, "--cdn", kind == AppStartKind.IdleOverEmptyManifest ? world.EmptyCdn : world.Cdn,
            "--set", "ZipPassword=" + LaunchWorld.Password,
            "--answer", "cancel", "--exit-after-handover", stayAfterHandOver.ToString(CultureInfo.InvariantCulture),
            "--timeout", timeoutSeconds.ToString(CultureInfo.InvariantCulture),
        });
        var start = new ProcessStartInfo(arguments[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in arguments.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DOTNET_STARTUP_HOOKS"] = BuildOutputs.FrameStatisticsHookPath;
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
        Task<double?>? idleCpu = null;
        string appName = Path.GetFileName(Command(world).First());
        while (process.StandardOutput.ReadLine() is { } line)
        {
            double at = watch.Elapsed.TotalSeconds;
            lock (lines)
            {
                lines.Add(new TimedLine(at, line));
            }

            if (kind == AppStartKind.WindowIdle && idleCpu == null && line.Contains(HandOverLine, StringComparison.Ordinal))
            {
                int root = process.Id;
                idleCpu = Task.Run(() => IdleCpu(root, appName));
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
            FrameSummary.Find(all.Select(l => l.Text)),
            idleCpu?.Result);
        if (kind == AppStartKind.IdleOverEmptyManifest)
        {
            // Nothing to download, and no game code in the package: the App waits at its dialog
            // over the loading screen, which the answer closes (exit code 10).
            if (run.ExitCode != 10 || run.HandOverSeconds != null)
            {
                string tail = string.Join('\n', all.TakeLast(40).Select(l => l.Text));
                throw new InvalidOperationException($"the App over an empty manifest exited with {run.ExitCode} instead of stopping at its dialog; its last lines:\n{tail}");
            }

            return run;
        }

        if (run.ExitCode != 0 || run.HandOverSeconds == null)
        {
            string tail = string.Join('\n', all.TakeLast(40).Select(l => l.Text));
            throw new InvalidOperationException($"the App exited with {run.ExitCode} without handing over; its last lines:\n{tail}");
        }

        return run;
    }

    /// <summary>A first start into a new data folder <paramref name="name"/> of the world, to fill it or to warm the page cache; returns the folder.</summary>
    public static string Install(LaunchWorld world, string name)
    {
        string data = world.NewDataFolder(name);
        Start(world, data);
        return data;
    }

    /// <summary>
    /// A first start into a new data folder, then a warm start on it, each after a <c>sync</c>; the
    /// folder is deleted afterwards.
    /// </summary>
    /// <exception cref="InvalidOperationException">The warm start downloaded anything again.</exception>
    public static (AppRun First, AppRun Warm) FirstAndWarm(LaunchWorld world, string name)
    {
        string data = world.NewDataFolder(name);
        ExternalTool.Settle();
        AppRun first = Start(world, data);
        ExternalTool.Settle();
        AppRun warm = RequireWarm(Start(world, data));
        Directory.Delete(data, recursive: true);
        return (first, warm);
    }

    /// <summary>The run, checked to be a warm start: it downloaded nothing.</summary>
    /// <exception cref="InvalidOperationException">It downloaded a pack.</exception>
    public static AppRun RequireWarm(AppRun run) => run.FirstAt(StartPhases.ArchiveArrived) == null
        ? run
        : throw new InvalidOperationException("the warm start downloaded again");

    // The App's CPU over a few seconds at the title screen, a moment after the hand-over.
    private static double? IdleCpu(int root, string appName)
    {
        Thread.Sleep(TimeSpan.FromSeconds(IdleSettleSeconds));
        if (ProcessCpu.FindDescendant(root, appName) is not { } app || ProcessCpu.Seconds(app) is not { } before)
        {
            return null;
        }

        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(IdleSampleSeconds));
        double? after = ProcessCpu.Seconds(app);
        return after == null ? null : 100 * (after.Value - before) / watch.Elapsed.TotalSeconds;
    }

    [GeneratedRegex(@"handed over to the game after ([\d.]+) s")]
    private static partial Regex AppSeconds();
}
