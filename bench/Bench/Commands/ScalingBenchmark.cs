/*
 * Measures first and warm starts over a list of cases, each a dimension's name with a release
 * shape. Run selects the cases, builds and measures each distinct shape once, and keeps the
 * results in a dictionary keyed by shape. The table, the headline rows and the explanations are
 * then read from that dictionary through the list of cases, so a shape that belongs to two
 * dimensions is measured once and shown under both. Cases supplies the list, Rows the headlines of
 * one shape and Report the Markdown text, which can be made only after the last case has run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bench.Infrastructure;
using Bench.Launch;

namespace Bench.Commands;

/// <summary>
/// How the cost of a first start grows with the number of packs, the number of files and the
/// total size, one dimension at a time from a base of 8 packs, 100 MB and 1,000 files; every case
/// set against curl, unzip and md5sum on its own data in the same run.
/// </summary>
public sealed class ScalingBenchmark : IBenchCommand
{
    /// <summary>
    /// A long, so that sizes are multiplied in 64 bits: 1024 * MB is 1,073,741,824, and 2048 * MB
    /// would already be too large for an int.
    /// </summary>
    private const long MB = 1024 * 1024;

    /// <inheritdoc />
    public string Name => "scaling";

    /// <inheritdoc />
    public string Summary => "first and warm starts over 1/10/100 packs, 100/1,000/10,000 files, 10 MB/100 MB (/1 GB) in all";

    /// <inheritdoc />
    public IReadOnlyList<string> OptionHelp => new[]
    {
        "--with-1gb         add the 1 GB case (about 3 minutes more, 2 of them writing its release)",
        "--runs N           runs per case, min / median / max reported, verdicts on the median (3)",
        "--work-dir PATH    where each case's release goes (a folder of its own under the system temp folder)",
        "--only TEXT        only the cases whose label holds TEXT (\"packs\", \"100 packs\", \"10000 files\")",
    };

    /// <inheritdoc />
    public int Run(BenchOptions options, BenchSummary summary)
    {
        bool withGigabyte = options.Has("with-1gb");
        int runs = options.Runs(Name, 3);
        string work = options.Text("work-dir", RepositoryPaths.WorkFolder("scaling"));
        var cases = Cases(withGigabyte);
        if (options.Has("only"))
        {
            string only = options.Text("only", string.Empty);
            // The text is looked for anywhere in the case's name, with case respected. An empty
            // text is contained in each name and so keeps the whole list.
            cases = cases.Where(c => $"{c.Dimension}: {c.Shape}".Contains(only, StringComparison.Ordinal)).ToList();
            if (cases.Count == 0)
            {
                Console.Error.WriteLine($"--only '{only}' matches no case (a case is named \"DIMENSION: N packs, N MB, N files, ...\")");
                // Stops with exit code 2 before any release is built and before the summary is
                // touched. It also guarantees Report at least one case, which its phase table
                // needs.
                return 2;
            }
        }

        // Sharing a result between dimensions depends on shapes being equal by value, because
        // Cases makes a new object for each entry.
        var done = new Dictionary<LaunchShape, (StartSeries Series, double BuildSeconds, double CaseSeconds)>();
        var total = Stopwatch.StartNew();
        foreach (var (_, shape) in cases)
        {
            // The base of 8 packs, 100 MB and 1,000 files stands under both "files" and "size", so
            // the 8 standard cases need 7 measurements, and the 9 with the 1 GB case need 8.
            if (done.ContainsKey(shape))
            {
                continue;
            }

            // This clock is never stopped: it is read once after the build and again after the
            // series, so CaseSeconds includes BuildSeconds.
            var build = Stopwatch.StartNew();
            using var world = LaunchWorld.Build(work, shape);
            double buildSeconds = build.Elapsed.TotalSeconds;
            // Only the first measured case asks for a warm-up start, as the dictionary is still
            // empty then; later cases follow on a machine that has already run the App.
            var series = StartSeries.Run(world, runs, warmUp: done.Count == 0, idle: true);
            done[shape] = (series, buildSeconds, build.Elapsed.TotalSeconds);
        }

        // Rebuilt from the options, naming the run count only when it differs from the default of
        // 3. That number has to match the default passed to options.Runs above.
        string command = "dotnet run -c Release --project bench/Bench -- scaling" + (withGigabyte ? " --with-1gb" : string.Empty) + (runs != 3 ? $" --runs {runs}" : string.Empty) + (options.Has("only") ? $" --only \"{options.Text("only", string.Empty)}\"" : string.Empty);
        string report = Report(cases, done, command, runs, total.Elapsed);
        var headlines = new MarkdownTable("Measurement", "Ours", "Tool", "Ratio", "Goal", "Met");
        // Grouping by shape gives a shared shape its headline rows once, with its dimensions
        // joined in the label, such as "files, size". Walking the plain list would add them twice.
        foreach (var group in cases.GroupBy(c => c.Shape))
        {
            foreach (var row in Rows(done[group.Key].Series, string.Join(", ", group.Select(c => c.Dimension))))
            {
                summary.Add(row);
                headlines.Add(row.Cells);
            }
        }

        // Run alone, the benchmark's report holds its headlines too.
        report += Environment.NewLine + "Headlines against their goals:" + Environment.NewLine + Environment.NewLine + headlines;

        foreach (string why in ScalingExplanations.Misses(cases.Select(c => (c.Dimension, done[c.Shape].Series)).ToList()))
        {
            summary.Explain(why);
        }

        summary.Publish(Name, report);
        return 0;
    }

    /// <summary>The case whose warm start is a headline: 10,000 files.</summary>
    public static bool IsManyFiles(StartSeries s) => s.World.Shape.Files >= 10_000;

    /// <summary>The case whose downloads are a headline: 100 small packs.</summary>
    public static bool IsManyPacks(StartSeries s) => s.World.Shape.Packs >= 100;

    /// <summary>The headline rows of one case: the first start and its memory, and where the case is the one for it, the warm start or the downloads.</summary>
    private static IEnumerable<SummaryRow> Rows(StartSeries s, string dimensions)
    {
        // The label goes into each row's title, which is what tells the rows of different cases
        // apart in the summary.
        string label = $"{dimensions}: {s.World.Shape}";
        var tools = s.Tools.CurlUnzipMd5Runs;
        double first = Measure.Median(s.FirstBeyondSplashRuns);
        yield return SummaryRow.AgainstTool($"Whole first start beyond the splash vs curl + unzip + md5sum, {label}", Measure.Spread(s.FirstBeyondSplashRuns, Units.Seconds), "curl + unzip + md5sum " + Measure.Spread(tools, Units.Seconds), first, Measure.Median(tools), Goals.FirstStartOverTools);
        double peak = Measure.Median(s.PeakOverIdleRuns);
        // The other side here is no tool's time but the size of the downloaded archives, so the
        // ratio is bytes over bytes.
        yield return SummaryRow.AgainstTool($"Peak memory of a first start over the App idle at the loading screen, {label}", Measure.Spread(s.PeakOverIdleRuns, Units.Megabytes), $"archives {Units.Megabytes(s.World.ArchiveBytes)}", peak, s.World.ArchiveBytes, Goals.PeakOverIdle);
        if (IsManyFiles(s))
        {
            double warm = Measure.Median(s.WarmBeyondSplashRuns);
            // No tool does the same work as a warm start, so the tool and ratio cells hold dashes
            // and the verdict is a plain limit in seconds.
            yield return new SummaryRow($"Warm start beyond the splash, {label}", Measure.Spread(s.WarmBeyondSplashRuns, Units.Seconds), "—", "—", $"≤ {Goals.WarmStartSeconds} s", warm <= Goals.WarmStartSeconds);
        }

        if (IsManyPacks(s))
        {
            double download = Measure.Median(s.DownloadRuns);
            // Set against curl's time alone, as the unpacking and the checksums are no part of a
            // download.
            yield return SummaryRow.AgainstTool($"Download of {s.World.Downloaded.Count} packs vs `curl --parallel`, {label}", Measure.Spread(s.DownloadRuns, Units.Seconds), "`curl --parallel` " + Measure.Spread(s.Tools.Curl, Units.Seconds), download, Measure.Median(s.Tools.Curl), Goals.DownloadOverCurl);
        }
    }

    /// <summary>
    /// The order of this list is the order of the table's lines and of the phase columns, and its
    /// first entry is the one that gets the warm-up start.
    /// </summary>
    private static List<(string Dimension, LaunchShape Shape)> Cases(bool withGigabyte)
    {
        // The size is given for all packs together, not per pack, and a fixed share of 0.25 is
        // passed to each shape, so that it does not vary along with the dimension under test.
        static LaunchShape Shape(int packs, long mb, int files) => new(packs, mb * MB, files, 0.25);
        var cases = new List<(string, LaunchShape)>
        {
            ("packs", Shape(1, 100, 1000)),
            ("packs", Shape(10, 100, 1000)),
            ("packs", Shape(100, 100, 1000)),
            ("files", Shape(8, 100, 100)),
            ("files", Shape(8, 100, 1000)),
            ("files", Shape(8, 100, 10_000)),
            ("size", Shape(8, 10, 1000)),
            ("size", Shape(8, 100, 1000)),
        };
        if (withGigabyte)
        {
            // Exactly 1024 * MB, the smallest size that Report still recognises as the 1 GB case.
            cases.Add(("size", Shape(8, 1024, 1000)));
        }

        return cases;
    }

    /// <summary>
    /// Builds the text from finished results only; it measures nothing, and a case whose shape is
    /// not in the dictionary would throw at the lookup.
    /// </summary>
    private static string Report(List<(string Dimension, LaunchShape Shape)> cases, Dictionary<LaunchShape, (StartSeries Series, double BuildSeconds, double CaseSeconds)> done, string command, int runs, TimeSpan took)
    {
        var table = new MarkdownTable(
            "Grows with", "Generated", "Downloaded archives", "Files", "First start beyond splash", "curl + unzip + md5sum", "Ratio", "Data phases alone / tools", "Warm start beyond splash", "Peak first − idle App", "Over idle / archives", "Longest frame", "Release written in");
        // Walks the cases and not the dictionary, so the shared base shape has a line under each
        // of its dimensions and each group can be read on its own.
        foreach (var (dimension, shape) in cases)
        {
            var (s, build, _) = done[shape];
            table.Add(
                dimension,
                shape.ToString(),
                $"{s.World.Downloaded.Count} packs, {Units.Megabytes(s.World.ArchiveBytes)}",
                s.World.FileCount.ToString(CultureInfo.InvariantCulture),
                Units.Seconds(s.FirstBeyondSplash),
                $"{Units.Seconds(Measure.Median(s.Tools.Curl))} + {Units.Seconds(Measure.Median(s.Tools.Unzip))} + {Units.Seconds(Measure.Median(s.Tools.Md5sum))} = {Units.Seconds(s.Tools.MedianSum)}",
                BenchSummary.Ratio(s.FirstBeyondSplash / s.Tools.MedianSum),
                BenchSummary.Ratio(s.FirstUpdateSpan / s.Tools.MedianSum),
                Units.Seconds(s.WarmBeyondSplash),
                Units.Megabytes(Measure.Median(s.PeakOverIdleRuns)),
                BenchSummary.Ratio(Measure.Median(s.PeakOverIdleRuns) / s.World.ArchiveBytes),
                Units.Milliseconds(s.FirstLongestFrameMs),
                build.ToString("F0", CultureInfo.InvariantCulture) + " s");
        }

        // Turned on its side against the table above: one column per case and one line per phase,
        // so that the growth of a phase reads from left to right.
        var phases = new MarkdownTable(new[] { "Phase of the first start (median seconds)" }.Concat(cases.Select(c => $"{c.Dimension}: {c.Shape}")).ToArray());
        var perCase = cases.Select(c => StartPhases.OfFirstStarts(done[c.Shape].Series.First)).ToList();
        // The first case supplies the names and the number of phases. The others are read at the
        // same index, so all cases must list the same phases in the same order.
        for (int i = 0; i < perCase[0].Count; i++)
        {
            phases.Add(new[] { perCase[0][i].Phase }.Concat(perCase.Select(p => Units.Seconds(p[i].Seconds))).ToArray());
        }

        var text = new StringBuilder();
        text.AppendLine("# Scaling benchmark").AppendLine();
        text.AppendLine($"Command: `{command}`").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Each case is a release of generated packs (a quarter of the files random, the rest table text) plus the game's own packs, written by `PackBuilder`, served by a local nginx, and started by the real App as in the whole start benchmark: a first start, a warm start on the same data folder, the App idle over an empty manifest, and curl + unzip -P + md5sum on the same archives, {runs} run(s) per case; the table gives medians, the headlines median (min – max). One dimension changes at a time from 8 packs, 100 MB, 1,000 files; every case also downloads the game's code pack (about 7 MB of archive, 18 MB and 9 files unpacked).");
        // Decided by the cases that really ran and not by the option: if --only filters the 1 GB
        // case away, the report says it was left out even with --with-1gb given.
        var gigabyte = cases.Where(c => c.Shape.TotalBytes >= 1024 * MB).Select(c => done[c.Shape]).ToList();
        text.AppendLine(gigabyte.Count > 0
            ? string.Create(CultureInfo.InvariantCulture, $"The 1 GB case is opt-in (`--with-1gb`) and included here: it took {gigabyte[0].CaseSeconds / 60:F1} minutes, {gigabyte[0].BuildSeconds / 60:F1} of them writing its release.")
            : "The 1 GB case is opt-in and left out here: it takes about 3 minutes more, 2 of them writing its release; add `--with-1gb`.");
        text.AppendLine(CultureInfo.InvariantCulture, $"Machine: {Environment.ProcessorCount} logical processors, {Environment.OSVersion}, .NET {Environment.Version}; the whole benchmark took {took.TotalMinutes:F1} minutes.").AppendLine();
        text.Append(table).AppendLine();
        text.AppendLine("Where the time of each first start goes:").AppendLine();
        text.Append(phases);
        // Worked out from the same input as in Run, so the report lists the explanations that the
        // summary receives.
        var misses = ScalingExplanations.Misses(cases.Select(c => (c.Dimension, done[c.Shape].Series)).ToList());
        if (misses.Count > 0)
        {
            text.AppendLine().AppendLine("Goals missed and their causes, from this run's figures:").AppendLine();
            foreach (string why in misses)
            {
                text.AppendLine("- " + why);
            }
        }

        return text.ToString();
    }
}
