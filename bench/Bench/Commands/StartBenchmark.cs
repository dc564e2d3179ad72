/*
 * Measures whole starts of the App once per archive writer, on releases of the same size and
 * make-up. Run reads the options, then for each writer builds a world, runs a StartSeries, and
 * turns it into headline rows, explanations and a report section. Rows decides the verdicts,
 * Report writes the detail of one series, and Header and Table form the top of the text, which is
 * put together after the loop because it needs the headlines of all writers. A writer whose series
 * throws InvalidOperationException adds a failed row, and the loop goes on. The first writer is
 * special: it alone gets the warm-up start and the row for the warm start.
 */
using System.Globalization;
using System.Text;
using Bench.Infrastructure;
using Bench.Launch;

namespace Bench.Commands;

/// <summary>
/// Whole first and warm starts of the real App against a local nginx serving a release of
/// generated packs, once per archive writer (our pack tool, `zip -P`, `zip -D -P`); set against
/// curl, unzip and md5sum on the same archives, with the App's frame statistics (headless, and in
/// the window under Xvfb) and its peak memory over the App idle at the loading screen.
/// </summary>
public sealed class StartBenchmark : IBenchCommand
{
    /// <inheritdoc />
    public string Name => "start";

    /// <inheritdoc />
    public string Summary => "whole first and warm starts of the App from a local nginx (curl + unzip -P + md5sum on the same data)";

    /// <inheritdoc />
    public IReadOnlyList<string> OptionHelp => new[]
    {
        "--packs N          generated packs (8)",
        "--pack-mb N        unpacked megabytes per pack (32; e.g. 4 for a quick run)",
        "--files N          files in all generated packs together (2000)",
        "--incompressible F share of files with random content (0.25)",
        "--runs N           runs per archive writer, min / median / max reported, verdicts on the median (5)",
        "--archives LIST    archive writers, comma-separated: pack-tool, zip, zip-D (all three)",
        "--no-window        leave out the first starts in the window under Xvfb",
        "--work-dir PATH    where the release and the data folders go (a folder of its own under the system temp folder)",
    };

    /// <inheritdoc />
    public int Run(BenchOptions options, BenchSummary summary)
    {
        // Options are read as doubles and the cast drops a fraction, so 8.9 packs become 8.
        int packs = (int)options.Number("packs", 8);
        double packMb = options.Number("pack-mb", 32);
        int files = (int)options.Number("files", 2000);
        double incompressible = options.Number("incompressible", 0.25);
        int runs = options.Runs(Name, 5);
        string work = options.Text("work-dir", RepositoryPaths.WorkFolder("start"));
        string command = Units.CommandLine(Name);

        var makers = new List<ArchiveMaker>();
        // Blanks around names and empty entries are dropped, so "zip, ,zip-D" gives two names. The
        // order is kept, and the first name gets the warm-up and the warm start's row.
        foreach (string name in options.Text("archives", "pack-tool,zip,zip-D").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The whole list is checked before the first world is built, so a misspelt last name
            // fails at once and not after the writers before it have been measured.
            makers.Add(LaunchShape.FromOption(name) ?? throw new ArgumentException($"--archives: '{name}' is none of pack-tool, zip, zip-D"));
        }

        bool window = !options.Has("no-window");
        var reports = new StringBuilder();
        var headlines = new List<SummaryRow>();
        // The index is needed as well as the writer, since position 0 decides the warm-up, the
        // warm start's row and its explanations.
        for (int i = 0; i < makers.Count; i++)
        {
            // The option counts megabytes per pack while the shape wants the total: 32 MB times 8
            // packs makes 256 MB. The cast stands before the second multiplication, so each pack's
            // share is a whole number of bytes.
            var shape = new LaunchShape(packs, (long)(packMb * Units.MB) * packs, files, incompressible, makers[i]);
            // The writers take turns in one work folder. The using ends with each turn of the
            // loop, also when the turn ends by continue, so one world is disposed before the next
            // is built.
            using var world = LaunchWorld.Build(work, shape);

            // The window's frames on the world's own archives when there are any, else on the first.
            bool inWindow = window && (makers[i] == ArchiveMaker.InfoZip || (!makers.Contains(ArchiveMaker.InfoZip) && i == 0));
            // Declared outside the try because the rows and the report below need it; the compiler
            // accepts that since the catch ends in continue.
            StartSeries series;
            try
            {
                // The warm-up is asked for once, with the first writer, and the window's starts
                // with one writer only; the idle App is measured with each, as the memory row
                // needs it.
                series = StartSeries.Run(world, runs, warmUp: i == 0, window: inWindow, idle: true);
            }
            catch (InvalidOperationException e)
            {
                // A writer whose archives the App cannot install is a missed goal, not the end of the run.
                string why = e.Message.Split('\n')[0];
                // The false verdict makes the failure count as a missed goal in both the summary
                // and the report's own table. Other exception types are not caught and end the
                // benchmark.
                var failed = new SummaryRow($"Whole first start with archives by {LaunchShape.Name(makers[i])} ({shape})", "**failed**", "—", "—", "hands over", false);
                headlines.Add(failed);
                summary.Add(failed);
                // Keeps at most three different lines that contain ERROR, so that a long log does
                // not flood the summary. The "<" is escaped because Markdown could take what
                // follows for a tag.
                string errors = string.Join("; ", e.Message.Split('\n').Where(l => l.Contains("ERROR", StringComparison.Ordinal)).Distinct().Take(3).Select(l => l.Trim().Replace("<", "&lt;", StringComparison.Ordinal)));
                summary.Explain($"With archives by {LaunchShape.Name(makers[i])} the App did not hand over: {why}{(errors.Length > 0 ? " Its errors: " + errors : string.Empty)}");
                reports.AppendLine(CultureInfo.InvariantCulture, $"## Archives by {LaunchShape.Name(makers[i])}").AppendLine().AppendLine("The App did not hand over: " + why).AppendLine();
                // There is no series to report on, so the rest of the turn is skipped and the next
                // writer gets its chance.
                continue;
            }
            // Made into a list because it is walked twice; the iterator itself would work out all
            // the medians again on the second pass.
            var rows = Rows(series, withWarmStart: i == 0).ToList();
            headlines.AddRange(rows);
            foreach (var row in rows)
            {
                summary.Add(row);
            }

            // The warm start's explanation is recognised by its opening words, so a change of
            // wording in StartExplanations must be followed here and in Report. It is kept for the
            // first writer only, in step with the rows.
            foreach (string why in StartExplanations.Misses(series).Where(m => i == 0 || !m.StartsWith("Warm start", StringComparison.Ordinal)))
            {
                summary.Explain(why);
            }

            reports.Append(Report(series, withWarmStart: i == 0)).AppendLine();
        }

        // The headlines come before the sections of the writers, so a reader meets the verdicts
        // first. With an empty list of writers this leaves the header and a table without rows.
        string report = Header(command, runs, makers, window) + Table(headlines) + Environment.NewLine + reports;
        summary.Publish(Name, report);
        // Missed goals and failed writers still return 0; they are told in the summary and the
        // report.
        return 0;
    }

    /// <summary>The headline rows of a series against the goals, each figure as median (min – max), the verdict on the median.</summary>
    public static IEnumerable<SummaryRow> Rows(StartSeries s, bool withWarmStart)
    {
        // This is an iterator, so nothing below runs until the caller walks it, and the number of
        // rows depends on what the series holds.
        var w = s.World;
        string data = string.Create(CultureInfo.InvariantCulture, $"{w.Downloaded.Count} packs, {Units.Megabytes(w.ArchiveBytes)} of archives by {LaunchShape.Name(w.Shape.Archives)}, {w.FileCount} files");
        var t = s.Tools;
        double unpack = Measure.Median(s.UnpackRuns);
        double unzip = Measure.Median(t.Unzip);
        // The title says when the archives are our pack tool's, because both sides then unpack
        // those and not Info-ZIP's.
        string unpackWhat = w.Shape.Archives == ArchiveMaker.PackTool ? "The App's unpacking of the same trees repacked by our pack tool" : "The App's unpacking";
        yield return SummaryRow.AgainstTool($"{unpackWhat} vs `unzip -P`, one process per archive ({data})", Measure.Spread(s.UnpackRuns, Units.Seconds), "`unzip -P` " + Measure.Spread(t.Unzip, Units.Seconds), unpack, unzip, Goals.UnpackOverUnzip);

        // One sum of the three tools per run, so the median is that of whole runs and not a sum of
        // three medians, which can differ.
        var toolRuns = t.CurlUnzipMd5Runs;
        double first = Measure.Median(s.FirstBeyondSplashRuns);
        double tools = Measure.Median(toolRuns);
        yield return SummaryRow.AgainstTool($"Whole first start beyond the {StartSeries.SplashSeconds} s splash vs curl + unzip + md5sum ({data})", Measure.Spread(s.FirstBeyondSplashRuns, Units.Seconds), "curl + unzip + md5sum " + Measure.Spread(toolRuns, Units.Seconds), first, tools, Goals.FirstStartOverTools);

        // The App's side is the same as in the row above; only the tools are arranged differently,
        // pack by pack, and a separate goal applies.
        double pipeline = Measure.Median(t.Pipeline);
        yield return SummaryRow.AgainstTool($"Whole first start beyond the splash vs the same tools as a per-pack pipeline, {ToolBaselines.PipelineWidth} packs at a time, each `curl && unzip -P && md5sum` ({data})", Measure.Spread(s.FirstBeyondSplashRuns, Units.Seconds), "per-pack pipeline " + Measure.Spread(t.Pipeline, Units.Seconds), first, pipeline, Goals.FirstStartOverPipeline);

        // The caller asks for this with one writer only, so the summary does not repeat the row
        // for each kind of archive.
        if (withWarmStart)
        {
            double warm = Measure.Median(s.WarmBeyondSplashRuns);
            yield return new SummaryRow($"Warm start beyond the splash ({w.FileCount} files)", Measure.Spread(s.WarmBeyondSplashRuns, Units.Seconds), "—", "—", $"≤ {Goals.WarmStartSeconds} s", warm <= Goals.WarmStartSeconds);
        }

        // A run without frame statistics gives NaN and not 0, which would look like a perfect
        // result. Comparisons with NaN are false, so a NaN median cannot meet the goal.
        var longest = s.First.Select(r => r.Frames?.LongestMs ?? double.NaN).ToList();
        yield return new SummaryRow($"Longest frame of a first start, headless ({data}; {FrameCounts(s.First)})", Measure.Spread(longest, Units.Milliseconds), "— (no tool runs a frame loop)", "—", $"≤ {Goals.HeadlessFrameMs} ms", Measure.Median(longest) <= Goals.HeadlessFrameMs);
        // Empty for a writer whose series ran without the window; the row is then left out and not
        // shown as missed.
        if (s.Window.Count > 0)
        {
            var windowLongest = s.Window.Select(r => r.Frames?.LongestMs ?? double.NaN).ToList();
            yield return new SummaryRow($"Longest frame of a first start in the window, Xvfb ({data}; {FrameCounts(s.Window)})", Measure.Spread(windowLongest, Units.Milliseconds), "—", "—", $"≤ {Goals.WindowFrameMs} ms", Measure.Median(windowLongest) <= Goals.WindowFrameMs);
        }

        // Two cases are kept apart: no idle run in the window gives no row, while idle runs
        // without one CPU reading give a row marked as not read and not met. The measurement thus
        // cannot vanish unnoticed.
        if (s.WindowIdle.Count > 0)
        {
            var cpu = s.IdleCpuRuns;
            string read = string.Create(CultureInfo.InvariantCulture, $"{AppChild.IdleSampleSeconds:0} s read from /proc, {AppChild.IdleSettleSeconds} s after a warm start's hand-over");
            yield return cpu.Count == 0
                ? new SummaryRow($"Idle CPU of the window at the game's title screen, Xvfb ({read})", "**not read**", "—", "—", $"≤ {Goals.IdleWindowCpuPercent} % of one core", false)
                : new SummaryRow($"Idle CPU of the window at the game's title screen, Xvfb ({read})", Measure.Spread(cpu, Units.Percent), "— (one core: 100 %)", "—", $"≤ {Goals.IdleWindowCpuPercent} % of one core", Measure.Median(cpu) <= Goals.IdleWindowCpuPercent);
        }

        double peak = Measure.Median(s.PeakOverIdleRuns);
        // The idle App's own peak goes into the title so that a reader can add it to the figure
        // shown, which is only what a first start takes beyond it.
        string idle = Units.Megabytes(Measure.Median(s.Idle.Select(r => (double)r.PeakRssBytes).ToList()));
        // Compared with the size of the archives, so a ratio of 1 would mean extra memory as large
        // as all the downloads together.
        yield return SummaryRow.AgainstTool($"Peak memory of a first start over the App idle at the loading screen with an empty manifest ({idle}) ({data})", Measure.Spread(s.PeakOverIdleRuns, Units.Megabytes), $"archives {Units.Megabytes(w.ArchiveBytes)}", peak, w.ArchiveBytes, Goals.PeakOverIdle);
    }

    // "frames with work: 412 of 9,876 (median), their 99th percentile 1.23 ms".
    private static string FrameCounts(List<AppRun> runs)
    {
        // Missing statistics count as 0 frames here but as NaN for the percentile below, where 0
        // would pass for a very fast frame. The three medians are taken separately and may come
        // from different runs.
        double work = Measure.Median(runs.Select(r => (double)(r.Frames?.WorkFrames ?? 0)).ToList());
        double all = Measure.Median(runs.Select(r => (double)(r.Frames?.Frames ?? 0)).ToList());
        double p99 = Measure.Median(runs.Select(r => r.Frames?.WorkP99Ms ?? double.NaN).ToList());
        return string.Create(CultureInfo.InvariantCulture, $"median {work:0} of {all:0} frames carried work, their 99th percentile {Units.Milliseconds(p99)}");
    }

    /// <summary>
    /// Describes the setup once for all writers; what differs between them is left to each writer's
    /// section.
    /// </summary>
    private static string Header(string command, int runs, IReadOnlyList<ArchiveMaker> makers, bool window)
    {
        var text = new StringBuilder();
        text.AppendLine("# Whole start benchmark").AppendLine();
        text.AppendLine($"Command: `{command}`").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"One release of generated packs (a quarter of the files random, the rest table text) plus the game's own packs from the Game build (\"HotUpdateDlls\": the game's assembly, its signature, 7 metadata images; \"DataAssets\": the start bundle), served by a local nginx on 127.0.0.1, once with the archives of each writer: {string.Join(", ", makers.Select(LaunchShape.Name))}. `zip` archives are the pack tool's trees unpacked and packed again by Info-ZIP (`zip -r -P`, with `-D` without folder entries); the pack tool then wrote the manifest for them. The package holds only \"DataAssets\", so a first start downloads every other pack.");
        // The wording follows the options: "run" or "runs" by the count, and the window's starts
        // are mentioned only if they were not switched off.
        text.AppendLine(CultureInfo.InvariantCulture, $"Machine: {Environment.ProcessorCount} logical processors, {Environment.OSVersion}, .NET {Environment.Version}. {runs} run{(runs == 1 ? string.Empty : "s")} per writer after one dropped warm-up start; each figure is median (min – max) over the runs and every verdict is decided on the median. Each run is a first start, a warm start on the same data folder, {(window ? "a first start in the window under Xvfb and a warm start left idling there (one writer), " : string.Empty)}the App idle over an empty manifest and one run of the tools, the order of App and tools alternating; every measured step starts after a `sync`, so that none pays for the write-back of the one before.").AppendLine();
        // Fixed text but for AppChild.Build. A change to the App's arguments, the log lines used
        // for timing or the tools' commands does not reach it by itself and has to be repeated
        // here.
        text.AppendLine(CultureInfo.InvariantCulture, $"Ours: {AppChild.Build}, as a child process, cold (a new process each start), `App --headless --cdn URL --package-dir ... --exit-after-handover 0 --answer cancel` (in the window: the same without `--headless`, under `xvfb-run`), timed from process start to the arrival of its line \"App: handed over to the game after N s.\"; the unpacking from its first entry written (\"unzip finished : NAME\"; an archive unpacked as it arrives writes entries before it is whole) or its first \"try create thread to unzip\" line, whichever comes first, to its last \"unzip finished\" line; peak memory is the child's VmHWM from `/usr/bin/time`, less that of the App over a manifest without packs, which stops at the loading screen's dialog for the game code the package lacks; frames from the frame statistics' start-up hook loaded into the App (`DOTNET_STARTUP_HOOKS`, tests/Fixtures.FrameStatistics: time from the end of one update frame to the end of the next; a frame carried work when the main thread logged a line in it, and percentiles are over those frames only). In the window, a warm start after the first start stays at the game's title screen, and its process's CPU time is read from /proc 1.5 s after the hand-over and 4 s later. Tools, one after another: `curl --parallel` fetching the same archives from the same nginx into files, `unzip -P` on all archives at once (one process each), `md5sum` over every unpacked file in one process; and as a per-pack pipeline, 8 packs at a time, each `curl -o A URL && unzip -P A -d D && md5sum` of its files.").AppendLine();
        return text.ToString();
    }

    /// <summary>
    /// The section of one writer, from what was downloaded to the phases, the single runs, the
    /// longest frames and the missed goals. The flag affects only the explanations; the warm
    /// start's figures are shown either way.
    /// </summary>
    private static string Report(StartSeries s, bool withWarmStart)
    {
        var w = s.World;
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"## Archives by {LaunchShape.Name(w.Shape.Archives)}").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Data: generated {w.Shape}; a first start downloads {w.Downloaded.Count} packs: {Units.Megabytes(w.ArchiveBytes)} of archives, {Units.Megabytes(w.UnpackedBytes)} and {w.FileCount} files unpacked.").AppendLine();
        // These figures separate the cost of our own unpacking and hashing from that of the App
        // around it; the two unpacking times differ by the App's log callback, so their gap is the
        // price of logging.
        text.AppendLine(CultureInfo.InvariantCulture, $"Our own code on the same archives, without the App around it, in the same runs: our unpacking of all archive files at once, as the App does it (each from its file, its entries in runs on the unpack workers), {Units.Seconds(Measure.Median(s.Tools.OurQuietUnzip))} without log lines and {Units.Seconds(Measure.Median(s.Tools.OurLoggedUnzip))} with the App's unzip callback (two log lines per file, through the log console as in the App: to a pipe and the log file); our MD5 of every file on all {Environment.ProcessorCount} processors {Units.Seconds(Measure.Median(s.Tools.OurParallelMd5))}.").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"The App's own figure for the hand-over (from its host's start, after the runtime has started): first start {Units.Seconds(s.FirstAppFigure)}, warm start {Units.Seconds(s.WarmAppFigure)}.").AppendLine();

        var phases = new MarkdownTable("Phase (median seconds)", "First start", "Warm start");
        var first = StartPhases.OfFirstStarts(s.First);
        // Keyed by the phase's name for the lookup below; two warm phases of the same name would
        // throw here.
        var warm = StartPhases.OfWarmStarts(s.Warm).ToDictionary(p => p.Phase, p => p.Seconds);
        // The first start sets the lines and their order. A phase the warm start lacks gets a
        // dash, and one that only the warm start had would not be shown.
        foreach (var (phase, seconds) in first)
        {
            phases.Add(phase, Units.Seconds(seconds), warm.TryGetValue(phase, out double ws) ? Units.Seconds(ws) : "—");
        }

        // Overlaps are time already counted in the phases above, so these lines must not be added
        // to them. They are worked out for first starts only, hence the dash.
        foreach (var (overlap, seconds) in StartPhases.OverlapsOfFirstStarts(s.First))
        {
            phases.Add(overlap, Units.Seconds(seconds), "—");
        }

        text.AppendLine("Where the time goes, from the arrival of the App's log lines:").AppendLine();
        text.Append(phases).AppendLine();

        var perRun = new MarkdownTable("Run", "First start to hand-over", "its unpacking", "Warm start to hand-over", "curl", "unzip -P", "md5sum", "per-pack pipeline", "Idle CPU in the window", "Peak first / warm / idle App", "Longest frame first / warm / window", "Frames first (with work) / window (with work)");
        // The warm starts, the unpacking times and the tools' lists are read at the same index
        // without a check and must be as long as s.First. The window, its idle runs and the idle
        // App may have fewer entries and then show a dash.
        for (int i = 0; i < s.First.Count; i++)
        {
            var f = s.First[i];
            var ww = s.Warm[i];
            var win = i < s.Window.Count ? s.Window[i] : null;
            // Twelve cells for the twelve headings above, in the same order. The hand-over times
            // are taken with Value, so a run that never handed over would throw here and not print
            // an empty cell.
            perRun.Add(
                (i + 1).ToString(CultureInfo.InvariantCulture),
                Units.Seconds(f.HandOverSeconds!.Value),
                Units.Seconds(s.UnpackRuns[i]),
                Units.Seconds(ww.HandOverSeconds!.Value),
                Units.Seconds(s.Tools.Curl[i]),
                Units.Seconds(s.Tools.Unzip[i]),
                Units.Seconds(s.Tools.Md5sum[i]),
                Units.Seconds(s.Tools.Pipeline[i]),
                i < s.WindowIdle.Count && s.WindowIdle[i].IdleCpuPercent is { } cpu ? Units.Percent(cpu) : "—",
                $"{Units.Megabytes(f.PeakRssBytes)} / {Units.Megabytes(ww.PeakRssBytes)} / {(i < s.Idle.Count ? Units.Megabytes(s.Idle[i].PeakRssBytes) : "—")}",
                $"{Units.Milliseconds(f.Frames?.LongestMs ?? double.NaN)} / {Units.Milliseconds(ww.Frames?.LongestMs ?? double.NaN)} / {(win == null ? "—" : Units.Milliseconds(win.Frames?.LongestMs ?? double.NaN))}",
                $"{f.Frames?.Frames} ({f.Frames?.WorkFrames}) / {(win == null ? "—" : $"{win.Frames?.Frames} ({win.Frames?.WorkFrames})")}");
        }

        text.AppendLine("Every run:").AppendLine();
        text.Append(perRun).AppendLine();

        foreach (var (runs2, how) in new[] { (s.First, "headless"), (s.Window, "in the window") })
        {
            // Without runs in the window there is no worst run to pick, and the null-forgiving
            // operator below relies on this check.
            if (runs2.Count == 0)
            {
                continue;
            }

            // Missing statistics count as 0 here, so a run that has them is preferred. If none has
            // them a run is still picked, and its counts print as nothing, since a null leaves no
            // text in an interpolated string.
            AppRun worst = runs2.MaxBy(r => r.Frames?.LongestMs ?? 0)!;
            text.AppendLine(CultureInfo.InvariantCulture, $"The longest frames of the first start {how} with the longest frame ({worst.Frames?.Frames} frames, {worst.Frames?.WorkFrames} with work, {worst.Frames?.Over20Ms} over 20 ms), each with the last line the main thread logged before it ended:").AppendLine();
            foreach (string line in worst.Frames?.LongFrames ?? Array.Empty<string>())
            {
                // Log lines may hold characters that Markdown gives a meaning to, so "|" and "<"
                // are escaped before they go into the list.
                text.AppendLine("- " + line.Replace("|", "\\|", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal));
            }

            text.AppendLine();
        }

        // The same filter as in Run, so that a later writer's section does not explain a warm
        // start for which it has no headline row.
        var misses = StartExplanations.Misses(s).Where(m => withWarmStart || !m.StartsWith("Warm start", StringComparison.Ordinal)).ToList();
        if (misses.Count > 0)
        {
            text.AppendLine("Goals missed and their causes, from this run's figures:").AppendLine();
            foreach (string why in misses)
            {
                text.AppendLine("- " + why);
            }
        }

        return text.ToString();
    }

    /// <summary>The rows as a table of this report.</summary>
    public static MarkdownTable Table(IEnumerable<SummaryRow> rows)
    {
        // Six headings in the order of SummaryRow.Cells. Failed rows fit as well, since they fill
        // the same cells with text and dashes.
        var table = new MarkdownTable("Measurement", "Ours", "Standard tools, same run", "Ratio ours / tools", "Goal", "Met");
        foreach (var r in rows)
        {
            table.Add(r.Cells);
        }

        return table;
    }
}
