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
    /// <summary>The row's cells in the order of every report's table: measurement, ours, tool, ratio, goal, verdict.</summary>
    public string[] Cells => new[] { Measurement, Ours, Tool, Ratio, Target, Met switch { true => "yes", false => "**no**", null => "—" } };
}
