/*
 * Writes the explanations for a set of scaling cases, each a dimension name with its measured
 * StartSeries. Misses walks the cases in order and takes each release shape once. It composes the
 * first-start text itself, with the brief causes from StartExplanations, and asks that class for
 * the memory text, for the warm start in many-file cases and for the downloads in many-pack cases.
 * If any text came out, a closing one gives the range of the fixed part over the cases.
 */
using System.Globalization;
using Bench.Commands;
using Bench.Infrastructure;

namespace Bench.Launch;

/// <summary>Why scaling cases missed a target and what would close it, written from the cases' own figures.</summary>
public static class ScalingExplanations
{
    /// <summary>One text per case and missed target.</summary>
    public static IReadOnlyList<string> Misses(IReadOnlyList<(string Dimension, StartSeries Series)> cases)
    {
        var texts = new List<string>();
        var seen = new HashSet<LaunchShape>();
        foreach (var (dimension, s) in cases)
        {
            // LaunchShape is a record, so shapes compare by value: a second case with the same
            // packs, bytes, files, random share and archive maker is skipped, even under another
            // dimension.
            if (!seen.Add(s.World.Shape))
            {
                continue;
            }

            double ratio = s.FirstBeyondSplash / s.Tools.MedianSum;
            if (ratio > Goals.FirstStartOverTools)
            {
                var p = new StartFigures(s);
                var causes = StartExplanations.DataCauses(s, p, brief: true).ToList();
                texts.Add(string.Create(CultureInfo.InvariantCulture, $"{dimension}, {s.World.Shape}: first start {BenchSummary.Ratio(ratio)}× the tools. {Units.Seconds(p.Fixed)} of its {Units.Seconds(s.FirstBeyondSplash)} does not grow with the data (start-up beyond the splash, configuration, script hot update, start bundle) against the tools' {Units.Seconds(s.Tools.MedianSum)}; the data work alone is {BenchSummary.Ratio(p.Data / s.Tools.MedianSum)}× the tools")
                    + (causes.Count == 0 ? "." : "; over its tool: " + string.Join("; ", causes) + "."));
            }

            if (StartExplanations.Memory(s) is { } memory)
            {
                texts.Add(dimension + ": " + memory);
            }

            if (ScalingBenchmark.IsManyFiles(s) && StartExplanations.WarmStart(s) is { } warm)
            {
                texts.Add(dimension + ": " + warm);
            }

            if (ScalingBenchmark.IsManyPacks(s) && StartExplanations.Download(s) is { } download)
            {
                texts.Add(dimension + ": " + download);
            }
        }

        if (texts.Count > 0)
        {
            // Skipped duplicates count here too, which cannot change the range's meaning; Min and
            // Max need a non-empty list, which a text in hand guarantees.
            var fixedParts = cases.Select(c => new StartFigures(c.Series).Fixed).ToList();
            texts.Add(string.Create(CultureInfo.InvariantCulture, $"Across the cases the part that does not grow with the data stays between {Units.Seconds(fixedParts.Min())} and {Units.Seconds(fixedParts.Max())}, so it weighs most where the data is small. Where the data work too is over its tools, the slow phase is named above with its tool; each case's phases are in the scaling report."));
        }

        return texts;
    }
}
