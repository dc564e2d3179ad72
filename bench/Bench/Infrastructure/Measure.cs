using System.Diagnostics;

namespace Bench.Infrastructure;

/// <summary>Wall-clock timing of repeated runs.</summary>
public static class Measure
{
    /// <summary>Seconds one call of <paramref name="action"/> takes.</summary>
    public static double Seconds(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>The median of the samples: one slow run on a shared machine does not move it.</summary>
    public static double Median(IReadOnlyList<double> samples)
    {
        double[] sorted = samples.Order().ToArray();
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }
}
