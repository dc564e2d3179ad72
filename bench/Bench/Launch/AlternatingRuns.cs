using Bench.Infrastructure;

namespace Bench.Launch;

/// <summary>
/// The round loop of every side-by-side case: the App and the standard tool take turns at going
/// first from run to run, each after a <c>sync</c>, so that neither always inherits the other's page
/// cache or pays for its write-back.
/// </summary>
public static class AlternatingRuns
{
    /// <summary>Runs <paramref name="app"/> and <paramref name="tool"/> once per run, the App first in even runs.</summary>
    /// <param name="runs">How many runs.</param>
    /// <param name="what">What one run does, for the progress line.</param>
    /// <param name="app">The App's part of a run, given the run's index.</param>
    /// <param name="tool">The tool's part of a run, given the run's index.</param>
    public static void Run(int runs, string what, Action<int> app, Action<int> tool)
    {
        for (int run = 0; run < runs; run++)
        {
            Console.WriteLine($"  run {run + 1} of {runs}: {what}");
            bool appFirst = run % 2 == 0;
            ExternalTool.Settle();
            (appFirst ? app : tool)(run);
            ExternalTool.Settle();
            (appFirst ? tool : app)(run);
        }
    }
}
