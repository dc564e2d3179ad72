using Bench.Infrastructure;

namespace Bench.Launch;

/// <summary>Where the time of a start goes, read from the arrival times of the App's own log lines.</summary>
public static class StartPhases
{
    private static readonly Phase[] FirstStart =
    {
        new("process start, engine start-up and splash", "[GameEntry]</b> : game start!", Last: false),
        new("loading screen, configuration fetched and compared", "Need update res size", Last: false),
        new("downloads (unpacking starts as each arrives)", "success, try create thread to unzip files.", Last: true),
        new("unpacking left after the last download", "finished.", Last: true),
        new("verification of every file", "all asset download over", Last: false),
        new("script hot update (metadata images, game assembly)", "HotUpdate dll assembly load over", Last: false),
        new("start bundle and the game's root objects", "App: handed over to the game", Last: false),
    };

    private static readonly Phase[] WarmStart =
    {
        FirstStart[0],
        new("loading screen, configuration fetched and compared", "包体内的热更新配置表", Last: false),
        FirstStart[4],
        FirstStart[5],
        FirstStart[6],
    };

    /// <summary>Each phase of a first start with its median seconds over <paramref name="runs"/>.</summary>
    public static IReadOnlyList<(string Phase, double Seconds)> OfFirstStarts(IReadOnlyList<AppRun> runs) => Medians(FirstStart, runs);

    /// <summary>Each phase of a warm start with its median seconds over <paramref name="runs"/>.</summary>
    public static IReadOnlyList<(string Phase, double Seconds)> OfWarmStarts(IReadOnlyList<AppRun> runs) => Medians(WarmStart, runs);

    private static List<(string, double)> Medians(Phase[] phases, IReadOnlyList<AppRun> runs)
    {
        var perRun = runs.Select(r => Durations(phases, r)).ToList();
        return phases.Select((p, i) => (p.Label, Measure.Median(perRun.Select(d => d[i]).ToList()))).ToList();
    }

    // Each marker is looked for after the previous one, so a phase is never negative.
    private static double[] Durations(Phase[] phases, AppRun run)
    {
        var result = new double[phases.Length];
        double previous = 0;
        for (int i = 0; i < phases.Length; i++)
        {
            double from = previous;
            var after = run.Lines.Where(l => l.Seconds >= from && l.Text.Contains(phases[i].Marker, StringComparison.Ordinal));
            TimedLine? line = phases[i].Last ? after.LastOrDefault() : after.FirstOrDefault();
            double at = line?.Seconds ?? previous;
            result[i] = at - previous;
            previous = at;
        }

        return result;
    }

    private sealed record Phase(string Label, string Marker, bool Last);
}
