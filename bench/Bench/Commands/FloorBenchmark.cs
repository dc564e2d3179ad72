/*
 * Sets the App's data phases on a generated release against basic machine tools working on the
 * same bytes. Run builds the world, measures the series, and reduces both sides to medians, from
 * which it makes the headline row. DataPhaseRuns gives the App's figure per run, Miss explains a
 * missed goal or returns null, and Report sets out the same series run by run. They share the
 * StartSeries and its world; the world is disposed when Run returns, so the texts that read it are
 * built before that.
 */
using System.Globalization;
using System.Text;
using Bench.Infrastructure;
using Bench.Launch;

namespace Bench.Commands;

/// <summary>
/// The data phases of a large first start (downloads, unpacking, verification) against the
/// machine's floor on the same bytes: the archives copied into tmpfs, fetched by curl into
/// /dev/null, the unpacked tree copied with <c>cp -r</c>, and <c>md5sum</c> of every file on all
/// cores, added up.
/// </summary>
public sealed class FloorBenchmark : IBenchCommand
{
    /// <inheritdoc />
    public string Name => "floor";

    /// <inheritdoc />
    public string Summary => "the data phases of a 1 GB first start vs the machine's floor on the same bytes (tmpfs copy + curl > /dev/null + cp -r + md5sum on all cores)";

    /// <inheritdoc />
    public IReadOnlyList<string> OptionHelp => new[]
    {
        "--floor-mb N       unpacked megabytes of the generated packs (1024)",
        "--runs N           runs, min / median / max reported, the verdict on the median (5)",
    };

    /// <inheritdoc />
    public int Run(BenchOptions options, BenchSummary summary)
    {
        // Read as a double so that a fraction of a megabyte is possible; the cast to long comes
        // after the multiplication, so 0.5 gives half a megabyte of bytes and not 0.
        double megabytes = options.Number("floor-mb", 1024);
        int runs = options.Runs(Name, 5);
        var shape = new LaunchShape(8, (long)(megabytes * Units.MB), 2000, 0.25);
        using var world = LaunchWorld.Build(RepositoryPaths.WorkFolder("floor"), shape);
        // The floor flag has to stay set: the next line, Miss and Report read Tools.Floor with a
        // null-forgiving operator and no check.
        var series = StartSeries.Run(world, runs, warmUp: true, floor: true);
        var floor = series.Tools.Floor!;
        var data = DataPhaseRuns(series);
        double ours = Measure.Median(data);
        double machine = Measure.Median(floor.SumRuns);
        string what = string.Create(CultureInfo.InvariantCulture, $"{world.Downloaded.Count} packs, {Units.Megabytes(world.ArchiveBytes)} of archives, {Units.Megabytes(world.UnpackedBytes)} and {world.FileCount} files unpacked");
        // The spreads are ready text for the cells, while the two raw medians go in beside them
        // for the ratio and the verdict against the goal.
        var row = SummaryRow.AgainstTool(
            $"Data phases of a first start (downloads, unpacking, verification) vs the machine's floor on the same bytes: archives copied to tmpfs + curl to /dev/null + `cp -r` of the tree + md5sum on all cores ({what})",
            Measure.Spread(data, Units.Seconds),
            "floor " + Measure.Spread(floor.SumRuns, Units.Seconds),
            ours,
            machine,
            Goals.DataPhasesOverFloor);
        summary.Add(row);
        // Miss gets the same two medians as the row, so the explanation and the verdict rest on
        // the same figures. Null means there is nothing to explain.
        string? why = Miss(series, ours, machine);
        if (why != null)
        {
            summary.Explain(why);
        }

        string report = Report(series, row, why, runs);
        summary.Publish(Name, report);
        // A missed goal does not change the exit code; it shows in the row and in the explanation.
        return 0;
    }

    // From the downloads' beginning to the last file verified, whatever of it ran beside what.
    private static List<double> DataPhaseRuns(StartSeries s) => s.First.Select(r => StartPhases.OverlapOf(r).DataSeconds).ToList();

    /// <summary>
    /// Says which phase is to blame when the median of the data phases is over the goal, and
    /// returns null when it is at or under it.
    /// </summary>
    private static string? Miss(StartSeries s, double ours, double machine)
    {
        // Multiplying the floor instead of dividing by it keeps a zero floor out of the test. Were
        // the goal 1.5 and the floor 10 s, 15 s would still pass and 15.1 s would go on to the
        // explanation.
        if (ours <= Goals.DataPhasesOverFloor * machine)
        {
            return null;
        }

        var p = new StartFigures(s);
        var f = s.Tools.Floor!;
        // Each entry is a phase's seconds less the median of its own floor step, or of two steps
        // for the downloads. MaxBy takes the largest excess in seconds, not the largest ratio:
        // with 3, -1 and 2 the downloads are named. These are differences of separate medians, so
        // they need not add up to the gap between the two totals.
        var worst = new[]
        {
            (Name: "the downloads against the tmpfs copy and curl together", Over: p.TransferSeconds - Measure.Median(f.CurlToNull) - Measure.Median(f.CopyToTmpfs)),
            (Name: "the unpacking after the last download against `cp -r`", Over: p.Unpack - Measure.Median(f.CopyTree)),
            (Name: "the verification against md5sum on all cores", Over: p.Verify - Measure.Median(f.Md5AllCores)),
        }.MaxBy(x => x.Over);
        // The clause on the splash appears only when more than 0.005 s of the downloads ran during
        // it.
        return string.Create(CultureInfo.InvariantCulture, $"The data phases of a first start of {s.World.Shape} take {Units.Seconds(ours)} against the machine's floor of {Units.Seconds(machine)} ({BenchSummary.Ratio(ours / machine)}×, goal {Goals.AtMost(Goals.DataPhasesOverFloor)}): downloads {Units.Seconds(p.TransferSeconds)} against curl to /dev/null {Units.Seconds(Measure.Median(f.CurlToNull))} and the archives' copy to tmpfs {Units.Seconds(Measure.Median(f.CopyToTmpfs))}; unpacking after the last download {Units.Seconds(p.Unpack)} against `cp -r` of the tree {Units.Seconds(Measure.Median(f.CopyTree))}; verification {Units.Seconds(p.Verify)} against md5sum on all cores {Units.Seconds(Measure.Median(f.Md5AllCores))}. The App's phases follow one another on its path and add up to its data work; unpacking was under way beside the downloads for {Units.Seconds(p.UnpackBesideTransfer)} of their {Units.Seconds(p.TransferSeconds)}{(p.TransferInSplash > 0.005 ? string.Create(CultureInfo.InvariantCulture, $", and {Units.Seconds(p.TransferInSplash)} of the downloads ran while the splash played") : string.Empty)}. The phase furthest over its step of the floor: {worst.Name}, {Units.Seconds(worst.Over)} over.");
    }

    private static string Report(StartSeries s, SummaryRow row, string? why, int runs)
    {
        var w = s.World;
        var f = s.Tools.Floor!;
        var text = new StringBuilder();
        text.AppendLine("# Floor benchmark").AppendLine();
        text.AppendLine($"Command: `{Units.CommandLine("floor")}`").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"A release of {w.Shape} plus the game's packs, served by a local nginx; {runs} run(s) after one dropped warm-up start, each a first start of {AppChild.Build} (headless, as in the whole start benchmark) and, on the same bytes, the machine's floor: the downloaded archives copied with `cp` into /dev/shm (tmpfs), fetched by `curl --parallel` into /dev/null, the tree `unzip -P` made copied with `cp -r`, and `md5sum` over every file with `xargs -P {Environment.ProcessorCount}`; each step after a `sync`. The App's data phases are its downloads, its unpacking after the last download and its verification, from the arrival of its log lines.").AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Data: {w.Downloaded.Count} packs, {Units.Megabytes(w.ArchiveBytes)} of archives, {Units.Megabytes(w.UnpackedBytes)} and {w.FileCount} files unpacked.").AppendLine();
        // The headings must keep the order of SummaryRow.Cells, since the row is added as it
        // stands.
        var table = new MarkdownTable("Measurement", "Ours", "Floor", "Ratio", "Goal", "Met");
        table.Add(row.Cells);
        text.Append(table).AppendLine();
        var perRun = new MarkdownTable("Run", "Downloads", "of which unpacking beside them", "Unpacking after the last download", "Verification", "Data phases", "Copy to tmpfs", "curl to /dev/null", "cp -r", "md5sum on all cores", "Floor");
        // Run i of the App is paired with entry i of each floor list, so those lists must be at
        // least as long as s.First; a shorter one would end the report with an index exception.
        for (int i = 0; i < s.First.Count; i++)
        {
            // Phases are picked by position: 3 goes under the unpacking after the last download
            // and 4 under the verification. A phase inserted before them would put wrong figures
            // in these columns without any error.
            double[] p = StartPhases.OfFirstStart(s.First[i]);
            var overlap = StartPhases.OverlapOf(s.First[i]);
            // The cells follow the eleven headings above one for one; a new column needs a change
            // in both places.
            perRun.Add(
                (i + 1).ToString(CultureInfo.InvariantCulture),
                Units.Seconds(overlap.TransferSeconds),
                Units.Seconds(overlap.UnpackBesideTransfer),
                Units.Seconds(p[3]),
                Units.Seconds(p[4]),
                Units.Seconds(overlap.DataSeconds),
                Units.Seconds(f.CopyToTmpfs[i]),
                Units.Seconds(f.CurlToNull[i]),
                Units.Seconds(f.CopyTree[i]),
                Units.Seconds(f.Md5AllCores[i]),
                Units.Seconds(f.SumRuns[i]));
        }

        text.AppendLine("Every run:").AppendLine();
        text.Append(perRun);
        if (why != null)
        {
            text.AppendLine().AppendLine("Goal missed: " + why);
        }

        return text.ToString();
    }
}
