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

    /// <summary>"median (min–max)" of the samples, each written by <paramref name="unit"/>: the median decides every verdict.</summary>
    public static string Spread(IReadOnlyList<double> samples, Func<double, string> unit) =>
        samples.Count == 1 ? unit(samples[0]) : $"{unit(Median(samples))} ({unit(samples.Min())} – {unit(samples.Max())})";

    /// <summary>The median of the samples: one slow run on a shared machine does not move it.</summary>
    public static double Median(IReadOnlyList<double> samples)
    {
        double[] sorted = samples.Order().ToArray();
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }
}
