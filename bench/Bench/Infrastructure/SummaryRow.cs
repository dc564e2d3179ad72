namespace Bench.Infrastructure;

/// <summary>One line of the combined report: our figure, the standard tool's from the same run, their ratio and the target.</summary>
/// <param name="Measurement">What was measured, on what data.</param>
/// <param name="Ours">Our figure with its unit.</param>
/// <param name="Tool">The standard tool and its figure, or what the figure is set against.</param>
/// <param name="Ratio">Ours over the tool's, or "—" where there is no tool.</param>
/// <param name="Target">The target.</param>
/// <param name="Met">Whether the target is met; null where the row is for information.</param>
public sealed record SummaryRow(string Measurement, string Ours, string Tool, string Ratio, string Target, bool? Met)
{
    /// <summary>
    /// A row whose goal bounds ours over the tool's: the ratio is shown rounded to two places, the
    /// verdict decided on the unrounded medians (1.054 against a goal of 1.05 shows "1.05" and is missed).
    /// </summary>
    /// <param name="measurement">What was measured, on what data.</param>
    /// <param name="ours">Our figure with its unit.</param>
    /// <param name="tool">The tool and its figure.</param>
    /// <param name="oursMedian">Our median.</param>
    /// <param name="toolMedian">The tool's median, in the same unit.</param>
    /// <param name="goal">The largest ratio that meets the goal.</param>
    public static SummaryRow AgainstTool(string measurement, string ours, string tool, double oursMedian, double toolMedian, double goal) =>
        new(measurement, ours, tool, BenchSummary.Ratio(oursMedian / toolMedian), Goals.AtMost(goal), oursMedian <= goal * toolMedian);

    /// <summary>The row's cells in the order of every report's table: measurement, ours, tool, ratio, goal, verdict.</summary>
    public string[] Cells => new[] { Measurement, Ours, Tool, Ratio, Target, Met switch { true => "yes", false => "**no**", null => "—" } };
}
