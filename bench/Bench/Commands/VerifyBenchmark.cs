/*
 * Measures how long the App's check of an already installed release takes, and sets that beside
 * the bare cost of hashing and of logging. It builds a release, lets one first start fill the data
 * folder, then repeats two measured steps over those same files: a warm start, and the comparison
 * tools. Each run adds one figure to several parallel lists, whose medians give the verdict and
 * whose entries at one index form a row of the per-run table. Digests are compared with the
 * release's list right after each timing, so a wrong hash ends the benchmark before a report is
 * published.
 */
using System.Globalization;
using System.Text;
using Bench.Infrastructure;
using Bench.Launch;
using Bridge.Logger;

namespace Bench.Commands;

/// <summary>
/// The App's verification of many small files, in warm starts (nothing to download, every file
/// checked), against hashing the same files on all cores (the goal), <c>md5sum</c> and our own MD5
/// on one thread: shows whether the step's time is hashing or what the frames add to it.
/// </summary>
public sealed class VerifyBenchmark : IBenchCommand
{
    /// <inheritdoc />
    public string Name => "verify";

    /// <inheritdoc />
    public string Summary => "the App's verification of 10,000 files in warm starts (md5sum, our MD5 alone)";

    /// <inheritdoc />
    public IReadOnlyList<string> OptionHelp => new[]
    {
        "--files N          files in all generated packs together (10000)",
        "--total-mb N       unpacked megabytes of all generated packs (100)",
        "--runs N           warm starts and tool runs, min / median / max reported, verdict on the median (3)",
        "--work-dir PATH    where the release and the data folder go (a folder of its own under the system temp folder)",
    };

    /// <inheritdoc />
    public int Run(BenchOptions options, BenchSummary summary)
    {
        int files = (int)options.Number("files", 10_000);
        double totalMb = options.Number("total-mb", 100);
        // `--runs-verify` wins over `--runs`, and 3 applies when neither is given.
        int runs = options.Runs(Name, 3);
        string work = options.Text("work-dir", RepositoryPaths.WorkFolder("verify"));
        // Looked up before the release is built, so a machine without the tool fails at once and
        // not after the costly setup.
        string md5sum = ExternalTool.Find("md5sum") ?? throw new InvalidOperationException("md5sum is needed (Debian: apt-get install coreutils)");
        // Rebuilt from the resolved values, so the report shows the defaults too. The invariant
        // culture keeps a fraction such as 0.5 written with a point, which is how the option
        // parser reads it.
        string command = string.Create(CultureInfo.InvariantCulture, $"dotnet run -c Release --project bench/Bench -- verify --files {files} --total-mb {totalMb} --runs {runs}");

        using var world = LaunchWorld.Build(work, new LaunchShape(8, (long)(totalMb * Units.MB), files, 0.25));
        Console.WriteLine("first start, filling the data folder");
        string data = AppChild.Install(world, "verify");
        // This query and the next walk packs and codes in the same order, so index i names one
        // file in both arrays. Every digest check below relies on that pairing.
        string[] checkedFiles = world.Downloaded.SelectMany(p => p.Codes.Select(c => Path.Combine(data, p.Name, c.fileName))).ToArray();
        string[] expected = world.Downloaded.SelectMany(p => p.Codes.Select(c => c.md5Code)).ToArray();

        var spans = new List<double>();
        var frames = new List<double>();
        var tool = new List<double>();
        var oneThread = new List<double>();
        var allCores = new List<double>();
        var logLines = new List<double>();
        var warm = new List<AppRun>();
        // The tables further down take entry i of every list as run i, so each of the two steps
        // must add exactly one figure to each of its lists per call.
        AlternatingRuns.Run(
            runs,
            "App warm start, md5sum, our MD5 on one thread and on all cores",
            _ =>
            {
                AppRun r = AppChild.RequireWarm(AppChild.Start(world, data));
                warm.Add(r);
                // Counts only the time between two phases of the start, leaving out process
                // start-up and whatever comes before the cached configuration.
                spans.Add(StartSeries.Between(r, StartPhases.CachedConfiguration, StartPhases.Verified));
                // A start without frame statistics is entered as 0, which keeps this list as long
                // as the others.
                frames.Add(r.Frames?.Frames ?? 0);
            },
            _ =>
            {
                string output = string.Empty;
                // Only the tool's run is inside the timer; splitting and comparing its output
                // happen afterwards.
                tool.Add(Measure.Seconds(() => output = ExternalTool.Capture(md5sum, checkedFiles)));
                // md5sum prints one line per file in argument order, beginning with 32 hexadecimal
                // digits, so cutting each line there leaves a list that lines up with the expected
                // one.
                Check(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[..32]).ToArray(), expected, "md5sum");
                var ours = new string[checkedFiles.Length];
                oneThread.Add(Measure.Seconds(() =>
                {
                    for (int i = 0; i < checkedFiles.Length; i++)
                    {
                        ours[i] = ExtensionForMD5.GetMD5HashFromFile(checkedFiles[i]);
                    }
                }));
                Check(ours, expected, "GetMD5HashFromFile");
                // Each iteration writes only its own slot of the array, so the workers need no
                // lock and the result stays in list order.
                allCores.Add(Measure.Seconds(() => Parallel.For(0, checkedFiles.Length, i => ours[i] = ExtensionForMD5.GetMD5HashFromFile(checkedFiles[i]))));
                Check(ours, expected, "GetMD5HashFromFile on all cores");

                // The step's line per file, written as the App writes it, without the rest of the step.
                string[] names = world.Downloaded.SelectMany(p => p.Codes.Select(c => c.fileName)).ToArray();
                // Opened outside the timer, because it starts a reader process; closing it, which
                // waits for that process to exit, is left out as well.
                using (new AppLikeLog(Path.Combine(world.Root, "verify-lines.log")))
                {
                    logLines.Add(Measure.Seconds(() =>
                    {
                        foreach (string name in names)
                        {
                            TamskLogger.Log("AppResHotUpdate", "file (" + name + ") md5 code check pass!");
                        }
                    }));
                }
            });

        // Each median is taken from its own list, so the figures compared below may stem from
        // different runs.
        double span = Measure.Median(spans);
        double md5 = Measure.Median(tool);
        double hashing = Measure.Median(oneThread);
        double parallel = Measure.Median(allCores);
        double lines = Measure.Median(logLines);
        double share = hashing / span;
        int n = checkedFiles.Length;
        string what = string.Create(CultureInfo.InvariantCulture, $"{checkedFiles.Length} files, {Units.Megabytes(world.UnpackedBytes)}");
        var rows = new[]
        {
            SummaryRow.AgainstTool($"Verification of {what} in a warm start vs hashing them on all {Environment.ProcessorCount} cores", Measure.Spread(spans, Units.Seconds), "our MD5 on all cores " + Measure.Spread(allCores, Units.Seconds), span, parallel, Goals.VerifyOverParallelHashing),
        };
        foreach (var row in rows)
        {
            summary.Add(row);
        }

        // Met is nullable, so a row without a verdict is explained as well as a missed one.
        if (rows[0].Met != true)
        {
            // Seconds become microseconds per file: 0.05 s of log lines over 10,000 files is 0.05
            // / 10,000 × 1e6 = 5 µs. The remainder is held at 0, since separately measured medians
            // can add up to more than the span.
            summary.Explain(string.Create(CultureInfo.InvariantCulture, $"Verification of {n} files ({Units.Megabytes(world.UnpackedBytes)}) takes {Units.Seconds(span)} against {Units.Seconds(parallel)} for hashing the same files on all {Environment.ProcessorCount} cores ({BenchSummary.Ratio(span / parallel)}×; on one thread {Units.Seconds(hashing)}, `md5sum` {Units.Seconds(md5)}). The step's log line per file costs {Units.Seconds(lines)} on its own ({lines / n * 1e6:F1} µs a line); the rest, about {Math.Max(0, span - parallel - lines) / n * 1e6:F1} µs a file, is opening each file and handing it to a worker ahead of the check, and the frames that take the digests in list order. Every file is still checked on every start, so the step is bound by the hashing at best."));
        }

        var perRun = new MarkdownTable("Run", "App verification", "Frames in the whole warm start", "md5sum", "Our MD5, one thread", "Our MD5, all processors", "The step's log lines alone");
        for (int i = 0; i < runs; i++)
        {
            perRun.Add((i + 1).ToString(CultureInfo.InvariantCulture), Units.Seconds(spans[i]), frames[i].ToString("F0", CultureInfo.InvariantCulture), Units.Seconds(tool[i]), Units.Seconds(oneThread[i]), Units.Seconds(allCores[i]), Units.Seconds(logLines[i]));
        }

        var text = new StringBuilder();
        text.AppendLine("# Verification benchmark").AppendLine();
        text.AppendLine($"Command: `{command}`").AppendLine();
        // The 8 in this sentence is plain text and has to be changed together with the pack count
        // given to LaunchShape.
        text.AppendLine(CultureInfo.InvariantCulture, $"Data: a release of 8 generated packs ({world.Shape}) plus the game's code pack, {checkedFiles.Length} files and {Units.Megabytes(world.UnpackedBytes)} to verify, unpacked into the data folder by one first start of the App. Then each run: a warm start of the App (nothing to download, every file verified again), `md5sum` over the same files in one process, and our `GetMD5HashFromFile` over them in a loop on one thread and on all processors; median of {runs} runs, the order alternating, a `sync` before each measured step, every digest checked against the release's list.");
        text.AppendLine(CultureInfo.InvariantCulture, $"Machine: {Environment.ProcessorCount} logical processors, {Environment.OSVersion}, .NET {Environment.Version}.").AppendLine();
        // Fixed prose about how the App's step works, including the 4 ms budget; nothing here is
        // read from the App, so a change to that step needs a matching edit.
        text.AppendLine("The App's verification is timed from the arrival of its last configuration line (\"包体内的热更新配置表\"), after which it goes straight to verifying, to the arrival of \"all asset download over\", written when the last file has passed. The step checks the files in list order and logs one line per file; the digests are computed on worker threads several files ahead, and a frame takes every digest that is ready (within a 4 ms budget), resting while none is. Beside it, `md5sum` over the same files and our MD5 on one thread and on all cores, every figure median (min – max) of the runs, the verdict on the median.").AppendLine();
        text.Append(StartBenchmark.Table(rows)).AppendLine();
        // What hashing on all cores and logging leave of the span: 0.9 s − 0.3 s − 0.1 s is 0.5 s,
        // or 50 µs a file for 10,000 files.
        double framesAtMost = span - parallel - lines;
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Of the step's {Units.Seconds(span)}: hashing the same files alone takes {Units.Seconds(hashing)} on one thread and {Units.Seconds(parallel)} on all processors, and the step's log line per file alone {Units.Seconds(lines)} ({lines / n * 1e6:F1} µs a line, through the log console as in the App: to a pipe and the log file); the frame each file waits for, its existence check and the hand-off of its hash to a worker take at most the rest, {Units.Seconds(framesAtMost)} ({framesAtMost / n * 1e6:F1} µs a file).")
            + string.Create(CultureInfo.InvariantCulture, $" Our MD5 alone: one thread {Measure.Spread(oneThread, Units.Seconds)}, all cores {Measure.Spread(allCores, Units.Seconds)}; `md5sum` {Measure.Spread(tool, Units.Seconds)}.")).AppendLine();
        text.Append(perRun);
        string report = text.ToString();
        summary.Publish(Name, report);
        // A missed goal shows only in the summary and the report; the return value stays 0, and
        // failures leave as exceptions.
        return 0;
    }

    /// <summary>
    /// Length, order and letter case must all agree, as the strings are compared ordinally one by
    /// one.
    /// </summary>
    private static void Check(string[] digests, string[] expected, string who)
    {
        if (!digests.SequenceEqual(expected))
        {
            throw new InvalidOperationException($"{who} gave other digests than the release lists");
        }
    }
}
