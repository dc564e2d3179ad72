using Bench.Infrastructure;

namespace Bench.Launch;

/// <summary>
/// Whole starts of the App on one world, side by side with the tools: each run is a first start
/// (empty data folder), a warm second start on the same folder (nothing to update), on request a
/// first start in the window under Xvfb followed by a warm start there left idling at the game's
/// title screen, and the App idle over an empty manifest, and one run of
/// the tool baselines; the order of App and tools alternates from run to run.
/// </summary>
public sealed class StartSeries
{
    /// <summary>The game's own splash: its icon holds for 2 s, then fades for 0.5 s.</summary>
    public const double SplashSeconds = 2.5;

    private const string UnpackEnds = " unzip finished : ";

    private StartSeries(LaunchWorld world, ToolBaselines tools)
    {
        World = world;
        Tools = tools;
    }

    /// <summary>The world measured.</summary>
    public LaunchWorld World { get; }

    /// <summary>The first starts.</summary>
    public List<AppRun> First { get; } = new();

    /// <summary>The warm starts, each after the first start of its run.</summary>
    public List<AppRun> Warm { get; } = new();

    /// <summary>First starts in the window under Xvfb (empty unless asked for).</summary>
    public List<AppRun> Window { get; } = new();

    /// <summary>Warm starts in the window, each left at the game's title screen while its CPU time is read (one per window first start).</summary>
    public List<AppRun> WindowIdle { get; } = new();

    /// <summary>CPU of the window at the title screen in percent of one core, one per run that read it.</summary>
    public List<double> IdleCpuRuns => WindowIdle.Where(r => r.IdleCpuPercent != null).Select(r => r.IdleCpuPercent!.Value).ToList();

    /// <summary>The App idle at the loading screen over an empty manifest (empty unless asked for).</summary>
    public List<AppRun> Idle { get; } = new();

    /// <summary>Seconds of the first starts from process start to the hand-over, less the splash, one per run.</summary>
    public List<double> FirstBeyondSplashRuns => First.Select(r => r.HandOverSeconds!.Value - SplashSeconds).ToList();

    /// <summary>Seconds of the warm starts from process start to the hand-over, less the splash, one per run.</summary>
    public List<double> WarmBeyondSplashRuns => Warm.Select(r => r.HandOverSeconds!.Value - SplashSeconds).ToList();

    /// <summary>Seconds of each first start's unpacking: from its first entry written or archive arrived, whichever came first (an archive unpacked as it arrives writes entries before it is whole), to the last pack unpacked.</summary>
    public List<double> UnpackRuns => First.Select(r => (r.LastAt(UnpackEnds) ?? double.NaN) - StartPhases.OverlapOf(r).UnpackBegins).ToList();

    /// <summary>Seconds of each first start's downloads: from the plan's size line to the last archive arrived.</summary>
    public List<double> DownloadRuns => First.Select(r => (r.LastAt(StartPhases.ArchiveArrived) ?? double.NaN) - (r.FirstAt(StartPhases.SizesLine) ?? double.NaN)).ToList();

    /// <summary>Median log lines of the unpacking in a first start: two a file of an archive unpacked once whole ("unzip NAME", "unzip finished : NAME"), one of an archive unpacked as it arrives.</summary>
    public double UnpackLogLines => Measure.Median(First.Select(r => (double)r.Count("[EditorResHotUpdate]</b> : unzip ")).ToList());

    /// <summary>Each first start's peak memory over the median idle App's, one per run.</summary>
    public List<double> PeakOverIdleRuns => First.Select(r => r.PeakRssBytes - Measure.Median(Idle.Select(i => (double)i.PeakRssBytes).ToList())).ToList();

    /// <summary>Each warm start's peak memory over the median idle App's: what the hand-over weighs without any download or unpacking.</summary>
    public List<double> WarmPeakOverIdleRuns => Warm.Select(r => r.PeakRssBytes - Measure.Median(Idle.Select(i => (double)i.PeakRssBytes).ToList())).ToList();

    /// <summary>The tools' runs.</summary>
    public ToolBaselines Tools { get; }

    /// <summary>Median seconds from process start to the hand-over of a first start, less the splash.</summary>
    public double FirstBeyondSplash => Measure.Median(First.Select(r => r.HandOverSeconds!.Value).ToList()) - SplashSeconds;

    /// <summary>The same for the App's own figure (from its host's start).</summary>
    public double FirstAppFigure => Measure.Median(First.Select(r => r.AppHandOverSeconds ?? double.NaN).ToList());

    /// <summary>Median seconds from process start to the hand-over of a warm start, less the splash.</summary>
    public double WarmBeyondSplash => Measure.Median(Warm.Select(r => r.HandOverSeconds!.Value).ToList()) - SplashSeconds;

    /// <summary>The same for the App's own figure.</summary>
    public double WarmAppFigure => Measure.Median(Warm.Select(r => r.AppHandOverSeconds ?? double.NaN).ToList());

    /// <summary>
    /// Median seconds of the data phases of a first start, the tools' own work: from the size line
    /// (the downloads begin) to the end of the verification. The update may run during the splash,
    /// before the entry starts, so the entry's line cannot begin it.
    /// </summary>
    public double FirstUpdateSpan => Measure.Median(First.Select(r => Between(r, StartPhases.SizesLine, StartPhases.Verified)).ToList());

    /// <summary>Median peak resident memory of a first start.</summary>
    public double FirstPeakBytes => Measure.Median(First.Select(r => (double)r.PeakRssBytes).ToList());

    /// <summary>Median peak resident memory of a warm start.</summary>
    public double WarmPeakBytes => Measure.Median(Warm.Select(r => (double)r.PeakRssBytes).ToList());

    /// <summary>Median of (first − warm) peak memory over the runs, each pair from one run.</summary>
    public double PeakGrowthBytes => Measure.Median(First.Zip(Warm, (f, w) => (double)(f.PeakRssBytes - w.PeakRssBytes)).ToList());

    /// <summary>The longest frame of all first starts.</summary>
    public double FirstLongestFrameMs => First.Max(r => r.Frames?.LongestMs ?? double.NaN);

    /// <summary>The median over first starts of their 99th percentile.</summary>
    public double FirstP99FrameMs => Measure.Median(First.Select(r => r.Frames?.P99Ms ?? double.NaN).ToList());

    /// <summary>Runs <paramref name="runs"/> runs; with <paramref name="warmUp"/> one first start is made and dropped beforehand; with <paramref name="floor"/> the tools' runs also measure the machine's floor.</summary>
    public static StartSeries Run(LaunchWorld world, int runs, bool warmUp, bool window = false, bool idle = false, bool floor = false)
    {
        var series = new StartSeries(world, new ToolBaselines(world, floor));
        if (warmUp)
        {
            // Runtime files and archives into the page cache, once for all runs.
            AppChild.Install(world, "warm-up");
        }

        AlternatingRuns.Run(runs, "App first and warm start, curl + unzip + md5sum", run => series.RunApp(run, window, idle), _ => series.Tools.RunOnce());
        return series;
    }

    /// <summary>Seconds between the first line containing <paramref name="from"/> and the first containing <paramref name="to"/> after it.</summary>
    public static double Between(AppRun run, string from, string to)
    {
        double start = run.FirstAt(from) ?? throw new InvalidOperationException($"the App never wrote \"{from}\"");
        double end = run.Lines.FirstOrDefault(l => l.Seconds >= start && l.Text.Contains(to, StringComparison.Ordinal))?.Seconds
            ?? throw new InvalidOperationException($"the App never wrote \"{to}\"");
        return end - start;
    }

    private void RunApp(int run, bool window, bool idle)
    {
        var (first, warm) = AppChild.FirstAndWarm(World, "run" + run);
        First.Add(first);
        Warm.Add(warm);
        ExternalTool.Settle();
        if (window)
        {
            string windowed = World.NewDataFolder("window" + run);
            Window.Add(AppChild.Start(World, windowed, AppStartKind.Window));
            ExternalTool.Settle();
            WindowIdle.Add(AppChild.Start(World, windowed, AppStartKind.WindowIdle));
            Directory.Delete(windowed, recursive: true);
            ExternalTool.Settle();
        }

        if (idle)
        {
            string empty = World.NewDataFolder("idle" + run);
            Idle.Add(AppChild.Start(World, empty, AppStartKind.IdleOverEmptyManifest));
            Directory.Delete(empty, recursive: true);
            ExternalTool.Settle();
        }
    }
}
