/*
 * Times first starts of the App over a rate-limited link and sets them against warm starts and
 * curl, ending in a markdown report. For each case Run builds a LaunchWorld and has RunCase fill
 * three lists in which the same index means the same run. Run takes medians over them, turns these
 * into rows with goals, and adds each row both to the shared summary and to the report's own
 * table. Misses then explains in words which goals were not met, and Details prints the phases and
 * the single runs. The hand-over time of every start is read without a null check, so a run that
 * has none ends the benchmark with an exception.
 */
using System.Globalization;
using System.Text;
using Bench.Infrastructure;
using Bench.Launch;

namespace Bench.Commands;

/// <summary>
/// First starts over a slow link: nginx sends each answer at most <c>limit_rate</c>, and in the
/// second case a relay in front of it also caps all connections together at one connection's
/// worth. Each first start is set against a warm start of the same data folder and against
/// <c>curl --parallel</c> fetching the same archives over the same link.
/// </summary>
public sealed class ThrottledBenchmark : IBenchCommand
{
    /// <summary>Added to the longer of the splash and the transfer in the goal for spawn to hand-over.</summary>
    public const double HandOverSlackSeconds = 0.3;

    /// <inheritdoc />
    public string Name => "throttled";

    /// <inheritdoc />
    public string Summary => "first starts over a throttled link (nginx limit_rate per connection; the same with a total cap) vs curl --parallel";

    /// <inheritdoc />
    public IReadOnlyList<string> OptionHelp => new[]
    {
        "--limit-rate R     nginx's limit_rate per connection (10m)",
        "--total-mb N       the total cap in MB a second over all connections (10: one connection's worth)",
        "--link-mb N        unpacked megabytes of the generated packs (160: about 90 MB of archives)",
        "--runs N           runs per case, min / median / max reported, the verdicts on the median (5)",
    };

    /// <inheritdoc />
    public int Run(BenchOptions options, BenchSummary summary)
    {
        // The rate stays text because it is passed on in nginx's own notation, while the total cap
        // is a number that is multiplied below.
        string rate = options.Text("limit-rate", "10m");
        double totalMb = options.Number("total-mb", 10);
        double megabytes = options.Number("link-mb", 160);
        int runs = options.Runs(Name, 5);
        // The multiplication happens before the cast, so a fractional --link-mb keeps its fraction
        // in the byte count.
        var shape = new LaunchShape(5, (long)(megabytes * Units.MB), 1000, 0.25);
        // A null cap means that only the limit per connection applies. The label is reused as
        // heading, in the row names and in the explanations, so it has to read well inside a
        // sentence.
        var cases = new List<(string Label, double? Cap)>
        {
            ($"nginx `limit_rate {rate}` per connection", null),
            (string.Create(CultureInfo.InvariantCulture, $"nginx `limit_rate {rate}` per connection and {totalMb:0.#} MB/s over all connections together"), totalMb * Units.MB),
        };

        var text = new StringBuilder();
        text.AppendLine("# Throttled link benchmark").AppendLine();
        text.AppendLine($"Command: `{Units.CommandLine(Name)}`").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"A release of {shape} plus the game's packs, served by a local nginx whose every answer is sent at most `limit_rate {rate}`; in the second case every address of the release goes through a relay in the benchmark's process that passes at most {totalMb:0.#} MB a second over all its connections together (a kernel shaper on the loopback device needs privileges this machine does not give). {runs} run(s) per case after one dropped warm-up start, each a first start of {AppChild.Build} (headless, empty data folder), a warm start on the same folder and `curl --parallel` fetching the same archives over the same link into files, the order of App and curl alternating; every step after a `sync`. \"Beyond the warm start\" is a first start's time to the hand-over less its own run's warm start: what the update costs. Spawn to hand-over is timed from process start to the arrival of the hand-over line; its goal is the longer of the {StartSeries.SplashSeconds} s splash and curl's transfer, plus {HandOverSlackSeconds} s.").AppendLine();
        var table = new MarkdownTable("Measurement", "Ours", "curl, same run", "Ratio", "Goal", "Met");
        var details = new StringBuilder();
        foreach (var (label, cap) in cases)
        {
            // Disposed at the end of each pass, so the first case's world is gone before the
            // second is built in the same work folder.
            using var world = LaunchWorld.Build(RepositoryPaths.WorkFolder("throttled"), shape, rate, cap);
            var (first, warm, curl) = RunCase(world, runs);
            string data = string.Create(CultureInfo.InvariantCulture, $"{label}; {world.Downloaded.Count} packs, {Units.Megabytes(world.ArchiveBytes)} of archives, {world.FileCount} files");
            // Subtracted run by run before the median is taken, because a first start and its warm
            // start share a data folder. With first starts of 10, 12 and 20 s and warm starts of
            // 2, 5 and 3 s the differences are 8, 7 and 17, median 8; the medians subtracted from
            // each other would give 9.
            var beyondWarm = first.Select((f, i) => f.HandOverSeconds!.Value - warm[i].HandOverSeconds!.Value).ToList();
            double update = Measure.Median(beyondWarm);
            double transfer = Measure.Median(curl);
            var rows = new List<SummaryRow>
            {
                SummaryRow.AgainstTool($"First start beyond the warm start vs curl's pure transfer of the same archives ({data})", Measure.Spread(beyondWarm, Units.Seconds), "`curl --parallel` " + Measure.Spread(curl, Units.Seconds), update, transfer, Goals.FirstBeyondWarmOverTransfer),
            };
            var spawn = first.Select(f => f.HandOverSeconds!.Value).ToList();
            // The splash and the transfer can run side by side, so the longer one bounds the
            // hand-over, not their sum. With a splash of 3 s and a transfer of 9 s, say, the bound
            // is 9 s and the goal 9.3 s.
            double bound = Math.Max(StartSeries.SplashSeconds, transfer);
            double handOver = Measure.Median(spawn);
            // The goal is printed as a ratio and in seconds, but the verdict compares unrounded
            // seconds. For a bound of 9 s the ratio comes from 9.3 / 9, about 1.033.
            rows.Add(new SummaryRow($"Spawn to hand-over of a first start ({data})", Measure.Spread(spawn, Units.Seconds), string.Create(CultureInfo.InvariantCulture, $"longer of the {StartSeries.SplashSeconds} s splash and curl's transfer: {Units.Seconds(bound)}"), BenchSummary.Ratio(handOver / bound), string.Create(CultureInfo.InvariantCulture, $"≤ {BenchSummary.Ratio((bound + HandOverSlackSeconds) / bound)} ({Units.Seconds(bound + HandOverSlackSeconds)}: that + {HandOverSlackSeconds} s)"), handOver <= bound + HandOverSlackSeconds));

            // Where the update runs beside the splash, a first start beyond the warm one is what the
            // player waits for, not what the update takes: its own span is given beside it.
            var span = first.Select(r => StartPhases.OverlapOf(r).DataSeconds).ToList();
            // The null in the last place leaves this row without a verdict, matching the dash
            // given as its goal.
            rows.Add(new SummaryRow($"For information: the update's own span, from the size line to the last file verified, vs curl's pure transfer ({data})", Measure.Spread(span, Units.Seconds), "`curl --parallel` " + Measure.Spread(curl, Units.Seconds), BenchSummary.Ratio(Measure.Median(span) / transfer), "—", null));
            foreach (var row in rows)
            {
                summary.Add(row);
                table.Add(row.Cells);
            }

            // Misses is a lazy iterator; the list makes it run once, although the result is used
            // for the summary and again for the details.
            var misses = Misses(label, first, warm, update, transfer, handOver, bound).ToList();
            foreach (string why in misses)
            {
                summary.Explain(why);
            }

            details.Append(Details(label, first, warm, curl, misses));
        }

        text.Append(table).AppendLine().Append(details);
        string report = text.ToString();
        // Reached after both cases have run, so an exception in either means no report is
        // published. A missed goal shows in the report and does not change the exit code of 0.
        summary.Publish(Name, report);
        return 0;
    }

    /// <summary>
    /// Each action below adds one entry per call to its lists, which is what keeps them in step by
    /// index whichever side goes first in a run.
    /// </summary>
    private static (List<AppRun> First, List<AppRun> Warm, List<double> Curl) RunCase(LaunchWorld world, int runs)
    {
        var first = new List<AppRun>();
        var warm = new List<AppRun>();
        var curl = new List<double>();
        // Looked up before the first start, so a missing curl fails at once and not after a long
        // throttled download.
        string tool = ExternalTool.Find("curl") ?? throw new InvalidOperationException("curl is needed (Debian: apt-get install curl)");
        // The dropped warm-up start: its result is ignored, so one-time costs stay out of the
        // lists.
        AppChild.Install(world, "warm-up");
        AlternatingRuns.Run(
            runs,
            "App first and warm start, curl --parallel",
            run =>
            {
                // Both starts come from one call because the warm one has to find the data folder
                // its own first start has filled. The run number keeps this name apart from the
                // other runs' and from the warm-up's.
                var (f, w) = AppChild.FirstAndWarm(world, "run" + run.ToString(CultureInfo.InvariantCulture));
                first.Add(f);
                warm.Add(w);
            },
            _ =>
            {
                // Created and deleted around each transfer, outside the timed call, so curl writes
                // into a new folder every time.
                string into = Path.Combine(world.Root, "curl");
                Directory.CreateDirectory(into);
                var arguments = ToolBaselines.CurlParallel(world, into);
                // Comes after the folder and the arguments are prepared and directly before the
                // clock starts, so that earlier disk work weighs less on curl's time.
                ExternalTool.Settle();
                // Covers the whole curl process, its start-up included, not just the bytes on the
                // wire.
                curl.Add(Measure.Seconds(() => ExternalTool.Capture(tool, arguments)));
                Directory.Delete(into, recursive: true);
            });
        return (first, warm, curl);
    }

    /// <summary>
    /// Yields nothing, one sentence or two, depending on which goals were missed. The second
    /// condition is the exact opposite of the verdict in the hand-over row of Run; change both
    /// together, or the report will contradict itself.
    /// </summary>
    private static IEnumerable<string> Misses(string label, List<AppRun> first, List<AppRun> warm, double update, double transfer, double handOver, double bound)
    {
        var p = new StartFigures(first);
        var o = first.Select(StartPhases.OverlapOf).ToList();
        // Each figure gets its own median over the runs. Two medians may come from different runs,
        // so the parts quoted in one sentence need not add up to its total.
        double M(Func<StartOverlap, double> figure) => Measure.Median(o.Select(figure).ToList());
        if (update > Goals.FirstBeyondWarmOverTransfer * transfer)
        {
            // Picks the verification phase by position, so this depends on the order in which
            // OfWarmStarts lists its phases.
            double warmVerify = StartPhases.OfWarmStarts(warm)[2].Seconds;
            // Unpacking overlaps the transfer, so only what remains after the last byte counts.
            // With the transfer ending at 9.0 s, unpacking at 9.4 and verification at 10.0, the
            // parts are 0.4 and 0.6 s. Had unpacking ended at 8.9, they would be 0 and 1.0 s.
            yield return string.Create(CultureInfo.InvariantCulture, $"Over {label}, a first start costs {Units.Seconds(update)} beyond the warm start against curl's {Units.Seconds(transfer)} transfer of the same archives ({BenchSummary.Ratio(update / transfer)}×, goal {Goals.AtMost(Goals.FirstBeyondWarmOverTransfer)}). Medians: {p.Describe()}. Its transfer took {Units.Seconds(p.TransferSeconds)} against curl's {Units.Seconds(transfer)}; after the last byte, the unpacking left took {Units.Seconds(M(x => Math.Max(0, x.UnpackEnds - x.TransferEnds)))} and the verification with the cached configuration's write {Units.Seconds(M(x => x.Verified - Math.Max(x.UnpackEnds, x.TransferEnds)))}, where the warm start's verification of the same files takes {Units.Seconds(warmVerify)}.");
        }

        if (handOver > bound + HandOverSlackSeconds)
        {
            // An overlap of five milliseconds or less is treated as none, which selects the
            // wording that the transfer followed the splash.
            string when = p.TransferInSplash > 0.005
                ? string.Create(CultureInfo.InvariantCulture, $"while the splash played ({Units.Seconds(p.TransferInSplash)} of the transfer before its end)")
                : string.Create(CultureInfo.InvariantCulture, $"once the {StartSeries.SplashSeconds} s splash was over, so the transfer followed the splash instead of running beside it");
            // The last figure pairs each run with its own overlap before the median: hand-over
            // less the later of splash end and update end. The other figures are medians taken
            // separately.
            yield return string.Create(CultureInfo.InvariantCulture, $"Over {label}, a first start hands over {Units.Seconds(handOver)} after its spawn against the longer of the splash and the transfer, {Units.Seconds(bound)} (goal that + {HandOverSlackSeconds} s). Medians: its downloads began {Units.Seconds(M(x => x.TransferBegins))} after the spawn (the size line), {when}, and took {Units.Seconds(p.TransferSeconds)} to the last archive (curl {Units.Seconds(transfer)}); the splash ended {Units.Seconds(M(x => x.SplashEnds))} after the spawn ({Units.Seconds(M(x => x.SplashEnds) - StartSeries.SplashSeconds)} of process and engine start-up before its first frame), the last pack was unpacked at {Units.Seconds(M(x => x.UnpackEnds))} and the update ended (verification, the cached configuration written) at {Units.Seconds(M(x => x.Verified))}; the script hot update and the start bundle took the {Units.Seconds(Measure.Median(first.Zip(o, (r, x) => r.HandOverSeconds!.Value - Math.Max(x.SplashEnds, x.Verified)).ToList()))} from the later of the splash's end and the update's to the hand-over.");
        }
    }

    private static string Details(string label, List<AppRun> first, List<AppRun> warm, List<double> curl, List<string> misses)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"## {label}").AppendLine();
        var phases = new MarkdownTable("Phase of the first start (median seconds)", "Seconds");
        foreach (var (phase, seconds) in StartPhases.OfFirstStarts(first).Concat(StartPhases.OverlapsOfFirstStarts(first)))
        {
            phases.Add(phase, Units.Seconds(seconds));
        }

        text.Append(phases).AppendLine();
        var perRun = new MarkdownTable("Run", "First start to hand-over", "Warm start to hand-over", "Beyond the warm start", "curl --parallel");
        // One index reads all lists, so they must be equally long and in run order, as RunCase
        // leaves them.
        for (int i = 0; i < first.Count; i++)
        {
            double f = first[i].HandOverSeconds!.Value;
            double w = warm[i].HandOverSeconds!.Value;
            perRun.Add((i + 1).ToString(CultureInfo.InvariantCulture), Units.Seconds(f), Units.Seconds(w), Units.Seconds(f - w), Units.Seconds(curl[i]));
        }

        text.AppendLine("Every run:").AppendLine().Append(perRun).AppendLine();
        // The heading is written only when there is something to list under it.
        if (misses.Count > 0)
        {
            text.AppendLine("Goals missed:").AppendLine();
            foreach (string why in misses)
            {
                text.AppendLine("- " + why);
            }

            text.AppendLine();
        }

        return text.ToString();
    }
}
