using System.Globalization;
using System.Text;
using Bench.Infrastructure;
using Bench.Launch;

namespace Bench.Commands;

/// <summary>
/// A whole first start and a warm second start of the real App, headless, against a local nginx
/// serving a release of generated packs; set against curl, unzip and md5sum on the same archives,
/// with the App's frame statistics and peak memory.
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
        "--runs N           first + warm starts and tool runs, the median is reported (3)",
        "--work-dir PATH    where the release and the data folders go (a folder of its own under the system temp folder)",
    };

    /// <inheritdoc />
    public int Run(BenchOptions options, BenchSummary summary)
    {
        int packs = (int)options.Number("packs", 8);
        double packMb = options.Number("pack-mb", 32);
        int files = (int)options.Number("files", 2000);
        double incompressible = options.Number("incompressible", 0.25);
        int runs = (int)options.Number("runs", 3);
        string work = options.Text("work-dir", RepositoryPaths.WorkFolder("start"));
        string command = string.Create(CultureInfo.InvariantCulture, $"dotnet run -c Release --project bench/Bench -- start --packs {packs} --pack-mb {packMb} --files {files} --runs {runs}");

        var shape = new LaunchShape(packs, (long)(packMb * Units.MB) * packs, files, incompressible);
        using var world = LaunchWorld.Build(work, shape);
        StartSeries series = StartSeries.Run(world, runs, warmUp: true);
        string report = Report(series, command, runs);
        AddToSummary(series, summary);
        summary.AddSection(Name, report);

        Console.WriteLine();
        Console.WriteLine(report);
        string results = RepositoryPaths.ResultsFolder();
        Directory.CreateDirectory(results);
        File.WriteAllText(Path.Combine(results, "start.md"), report);
        Console.WriteLine($"written to {Path.Combine(results, "start.md")}");
        return 0;
    }

    /// <summary>The headline rows of a series, for this report and the combined one.</summary>
    public static IReadOnlyList<SummaryRow> Rows(StartSeries s)
    {
        var w = s.World;
        var t = s.Tools;
        string data = string.Create(CultureInfo.InvariantCulture, $"{w.Downloaded.Count} packs, {Units.Megabytes(w.ArchiveBytes)} of archives, {w.FileCount} files");
        string tools = $"curl {Units.Seconds(Measure.Median(t.Curl))} + unzip {Units.Seconds(Measure.Median(t.Unzip))} + md5sum {Units.Seconds(Measure.Median(t.Md5sum))} = {Units.Seconds(t.MedianSum)}";
        double md5 = Measure.Median(t.Md5sum);
        double growth = s.PeakGrowthBytes / w.ArchiveBytes;
        return new[]
        {
            new SummaryRow($"First start, process start to hand-over less the {StartSeries.SplashSeconds} s splash ({data})", Units.Seconds(s.FirstBeyondSplash), tools, BenchSummary.Ratio(s.FirstBeyondSplash / t.MedianSum), "≤ 1.30", s.FirstBeyondSplash <= 1.3 * t.MedianSum),
            new SummaryRow($"First start, its resource update alone: fetch, download, unpack, verify ({data})", Units.Seconds(s.FirstUpdateSpan), tools, BenchSummary.Ratio(s.FirstUpdateSpan / t.MedianSum), "—", null),
            new SummaryRow($"Warm start (nothing to update), process start to hand-over less the splash ({data})", Units.Seconds(s.WarmBeyondSplash), $"md5sum of every file (a warm start verifies them all) {Units.Seconds(md5)}", BenchSummary.Ratio(s.WarmBeyondSplash / md5), "< 0.5 s", s.WarmBeyondSplash < 0.5),
            new SummaryRow($"Peak memory of a first start less that of a warm start ({data})", $"{Units.Megabytes(s.FirstPeakBytes)} − {Units.Megabytes(s.WarmPeakBytes)} = {Units.Megabytes(s.PeakGrowthBytes)}", $"archives {Units.Megabytes(w.ArchiveBytes)}", BenchSummary.Ratio(growth), "≤ 1.50", growth <= 1.5),
            new SummaryRow($"Longest frame of the first starts ({data})", Units.Milliseconds(s.FirstLongestFrameMs), "— (no tool runs a frame loop)", "—", "≤ 20 ms", s.FirstLongestFrameMs <= 20),
            new SummaryRow($"99th percentile of the frames of a first start ({data})", Units.Milliseconds(s.FirstP99FrameMs), "—", "—", "≤ 20 ms", s.FirstP99FrameMs <= 20),
        };
    }

    private static void AddToSummary(StartSeries s, BenchSummary summary)
    {
        foreach (var row in Rows(s))
        {
            summary.Add(row);
        }

        foreach (string why in StartExplanations.Misses(s))
        {
            summary.Explain(why);
        }
    }

    private static string Report(StartSeries s, string command, int runs)
    {
        var w = s.World;
        var text = new StringBuilder();
        text.AppendLine("# Whole start benchmark").AppendLine();
        text.AppendLine($"Command: `{command}`").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Data: generated {w.Shape} (a quarter of the files random, the rest table text), plus the game's own packs from the Game build: \"HotUpdateDlls\" (the game's assembly, its signature, 7 metadata images) and \"DataAssets\" (the start bundle). The package holds only \"DataAssets\", so a first start downloads {w.Downloaded.Count} packs: {Units.Megabytes(w.ArchiveBytes)} of archives, {Units.Megabytes(w.UnpackedBytes)} and {w.FileCount} files unpacked. The release was written by `PackBuilder` and is served by a local nginx on 127.0.0.1.");
        text.AppendLine(CultureInfo.InvariantCulture, $"Machine: {Environment.ProcessorCount} logical processors, {Environment.OSVersion}, .NET {Environment.Version}. Median of {runs} run{(runs == 1 ? string.Empty : "s")} after one dropped warm-up start; each run is a first start, a warm start on the same data folder and one run of the tools, the order of App and tools alternating, and every measured step starts after a `sync`, so that none pays for the write-back of the one before.").AppendLine();
        text.AppendLine("Ours: the real App as a child process, `App.dll --headless --cdn URL --package-dir ... --exit-after-handover 0 --answer cancel`, timed from process start to the arrival of its line \"App: handed over to the game after N s.\"; peak memory is the child's VmHWM from `/usr/bin/time`; frames from the App's opt-in frame statistics (`LAUNCHER_FRAME_STATS=1`: time from the end of one update frame to the end of the next). Tools: `curl --parallel` fetching the same archives from the same nginx into files, `unzip -P` on all archives at once (one process each), `md5sum` over every unpacked file in one process.").AppendLine();
        text.Append(Table(Rows(s))).AppendLine();

        text.AppendLine(CultureInfo.InvariantCulture, $"Our own code on the same archives, without the App around it, in the same runs: `Zip.DecompressFile` on all archives at once {Units.Seconds(Measure.Median(s.Tools.OurQuietUnzip))} without log lines and {Units.Seconds(Measure.Median(s.Tools.OurLoggedUnzip))} with the App's unzip callback (two log lines per file, through the log console as in the App: to a pipe and the log file); our MD5 of every file on all {Environment.ProcessorCount} processors {Units.Seconds(Measure.Median(s.Tools.OurParallelMd5))}.").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"The App's own figure for the hand-over (from its host's start, after the runtime has started): first start {Units.Seconds(s.FirstAppFigure)}, warm start {Units.Seconds(s.WarmAppFigure)}. Peak memory of the first start over the archives' size: {BenchSummary.Ratio(s.FirstPeakBytes / w.ArchiveBytes)}.").AppendLine();

        var phases = new MarkdownTable("Phase (median seconds)", "First start", "Warm start");
        var first = StartPhases.OfFirstStarts(s.First);
        var warm = StartPhases.OfWarmStarts(s.Warm).ToDictionary(p => p.Phase, p => p.Seconds);
        foreach (var (phase, seconds) in first)
        {
            phases.Add(phase, Units.Seconds(seconds), warm.TryGetValue(phase, out double ws) ? Units.Seconds(ws) : "—");
        }

        text.AppendLine("Where the time goes, from the arrival of the App's log lines:").AppendLine();
        text.Append(phases).AppendLine();

        var perRun = new MarkdownTable("Run", "First start to hand-over", "Warm start to hand-over", "curl", "unzip -P", "md5sum", "Peak first", "Peak warm", "Longest frame first / warm", "Frames first / warm");
        for (int i = 0; i < s.First.Count; i++)
        {
            var f = s.First[i];
            var ww = s.Warm[i];
            perRun.Add(
                (i + 1).ToString(CultureInfo.InvariantCulture),
                Units.Seconds(f.HandOverSeconds!.Value),
                Units.Seconds(ww.HandOverSeconds!.Value),
                Units.Seconds(s.Tools.Curl[i]),
                Units.Seconds(s.Tools.Unzip[i]),
                Units.Seconds(s.Tools.Md5sum[i]),
                Units.Megabytes(f.PeakRssBytes),
                Units.Megabytes(ww.PeakRssBytes),
                $"{Units.Milliseconds(f.Frames?.LongestMs ?? double.NaN)} / {Units.Milliseconds(ww.Frames?.LongestMs ?? double.NaN)}",
                $"{f.Frames?.Frames} / {ww.Frames?.Frames}");
        }

        text.AppendLine("Every run:").AppendLine();
        text.Append(perRun).AppendLine();

        AppRun worst = s.First.MaxBy(r => r.Frames?.LongestMs ?? 0)!;
        text.AppendLine(CultureInfo.InvariantCulture, $"The longest frames of the first start with the longest frame ({worst.Frames?.Frames} frames, {worst.Frames?.Over20Ms} over 20 ms), each with the last line the main thread logged before it ended:").AppendLine();
        foreach (string line in worst.Frames?.LongFrames ?? Array.Empty<string>())
        {
            text.AppendLine("- " + line.Replace("|", "\\|", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal));
        }

        var misses = StartExplanations.Misses(s);
        if (misses.Count > 0)
        {
            text.AppendLine().AppendLine("Targets missed: why, and what would close them:").AppendLine();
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
        var table = new MarkdownTable("Measurement", "Ours", "Standard tools, same run", "Ratio ours / tools", "Target", "Met");
        foreach (var r in rows)
        {
            table.Add(r.Measurement, r.Ours, r.Tool, r.Ratio, r.Target, r.Met switch { true => "yes", false => "**no**", null => "—" });
        }

        return table;
    }
}
