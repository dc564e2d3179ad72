using Bench.Infrastructure;

namespace Bench.Tests;

/// <summary>A row against a tool shows its ratio rounded and decides on the unrounded medians.</summary>
public sealed class SummaryRowTests
{
    [Theory]
    [InlineData(1.054, 1.0, 1.05, "1.05", false)]
    [InlineData(1.046, 1.0, 1.05, "1.05", true)]
    [InlineData(1.05, 1.0, 1.05, "1.05", true)]
    [InlineData(0.7049, 1.0, 0.7, "0.70", false)]
    public void The_verdict_is_decided_on_the_unrounded_medians(double ours, double tool, double goal, string shown, bool met)
    {
        var row = SummaryRow.AgainstTool("m", "ours", "tool", ours, tool, goal);

        Assert.Equal(shown, row.Ratio);
        Assert.Equal(met, row.Met);
        Assert.Equal(met ? "yes" : "**no**", row.Cells[^1]);
    }
}
