using Bench.Infrastructure;

namespace Bench.Launch;

/// <summary>
/// Where the time of a start goes, read from the arrival times of the App's own log lines: the
/// phases one after another to the hand-over, and what of them ran beside another (the transfer
/// while the splash played, unpacking while archives still arrived).
/// </summary>
public static class StartPhases
{
    /// <summary>The entry's start, once the splash is over.</summary>
    public const string EntryStarted = "[GameEntry]</b> : game start!";

    /// <summary>The splash's own end, where the App logs it.</summary>
    public const string SplashOver = "splash over, the loading screen follows";

    /// <summary>The plan's size line, written just before the downloads begin.</summary>
    public const string SizesLine = "Need update res size";

    /// <summary>A pack's archive has arrived whole.</summary>
    public const string ArchiveArrived = "success, try create thread to unzip files.";

    /// <summary>An entry written, whether unpacked as its archive arrives or from the complete file.</summary>
    public const string EntryUnpacked = "unzip finished : ";

    /// <summary>The cached configuration read: a warm start goes on to verify.</summary>
    public const string CachedConfiguration = "包体内的热更新配置表";

    /// <summary>Every file has passed its check.</summary>
    public const string Verified = "all asset download over";

    /// <summary>The game's code loaded.</summary>
    public const string ScriptLoaded = "HotUpdate dll assembly load over";

    /// <summary>The hand-over.</summary>
    public const string HandedOver = "App: handed over to the game";

    private static readonly Phase Splash = new("process start, engine start-up and splash", IsSplashEnd, Last: false);
    private static readonly Phase Verification = new("verification of every file", l => l.Contains(Verified, StringComparison.Ordinal), Last: false);
    private static readonly Phase Script = new("script hot update (metadata images, game assembly)", l => l.Contains(ScriptLoaded, StringComparison.Ordinal), Last: false);
    private static readonly Phase Bundle = new("start bundle and the game's root objects", l => l.Contains(HandedOver, StringComparison.Ordinal), Last: false);

    private static readonly Phase[] FirstStart =
    {
        Splash,
        new("loading screen, configuration fetched and compared", l => l.Contains(SizesLine, StringComparison.Ordinal), Last: false),
        new("transfer after the splash, to the last archive's last byte (unpacking runs beside it)", l => l.Contains(ArchiveArrived, StringComparison.Ordinal), Last: true),
        new("unpacking left after the last download", IsPackUnpacked, Last: true),
        Verification,
        Script,
        Bundle,
    };

    private static readonly Phase[] WarmStart =
    {
        Splash,
        new(FirstStart[1].Label, l => l.Contains(CachedConfiguration, StringComparison.Ordinal), Last: false),
        Verification,
        Script,
        Bundle,
    };

    /// <summary>Each phase of a first start with its median seconds over <paramref name="runs"/>; they follow one another and add up to the hand-over.</summary>
    public static IReadOnlyList<(string Phase, double Seconds)> OfFirstStarts(IReadOnlyList<AppRun> runs) => Medians(FirstStart, runs);

    /// <summary>Each phase of a warm start with its median seconds over <paramref name="runs"/>.</summary>
    public static IReadOnlyList<(string Phase, double Seconds)> OfWarmStarts(IReadOnlyList<AppRun> runs) => Medians(WarmStart, runs);

    /// <summary>The phases of one first start, in the order of <see cref="OfFirstStarts"/>.</summary>
    public static double[] OfFirstStart(AppRun run) => Durations(FirstStart, run);

    /// <summary>What ran beside another phase of <paramref name="runs"/> (medians), for the rows under a phase table: the phases above hold it, it is not added again.</summary>
    public static IReadOnlyList<(string Phase, double Seconds)> OverlapsOfFirstStarts(IReadOnlyList<AppRun> runs)
    {
        var overlaps = runs.Select(OverlapOf).ToList();
        return new[]
        {
            ("beside the phases above: the transfer while the splash still played", Measure.Median(overlaps.Select(o => o.TransferInSplash).ToList())),
            ("beside the phases above: the whole update (size line to the last file verified) while the splash still played", Measure.Median(overlaps.Select(o => o.UpdateInSplash).ToList())),
            ("beside the phases above: unpacking under way (from its first entry written) while archives still arrived", Measure.Median(overlaps.Select(o => o.UnpackBesideTransfer).ToList())),
        };
    }

    /// <summary>Whether the line ends the splash: its own end where the App logs it, else the entry's start just after it.</summary>
    public static bool IsSplashEnd(string line) =>
        line.Contains(SplashOver, StringComparison.Ordinal) || line.Contains(EntryStarted, StringComparison.Ordinal);

    /// <summary>Whether the line says a pack's unpacking has ended ("unzip pack3 finished.").</summary>
    public static bool IsPackUnpacked(string line)
    {
        string text = line.TrimEnd();
        int unzip = text.LastIndexOf("unzip ", StringComparison.Ordinal);
        return unzip >= 0 && text.EndsWith(" finished.", StringComparison.Ordinal) && text.IndexOf(' ', unzip + 6) == text.Length - " finished.".Length;
    }

    /// <summary>What of one first start ran beside another phase, and where its data work began and ended.</summary>
    public static StartOverlap OverlapOf(AppRun run)
    {
        double splashEnds = run.Lines.FirstOrDefault(l => IsSplashEnd(l.Text))?.Seconds ?? 0;
        double? transferBegins = run.FirstAt(SizesLine);
        double? transferEnds = run.LastAt(ArchiveArrived);
        double? verified = run.FirstAt(Verified);
        if (transferBegins is not { } begins || transferEnds is not { } ends || verified is not { } done)
        {
            return new StartOverlap(splashEnds, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);
        }

        double firstEntry = run.Lines.FirstOrDefault(l => l.Seconds >= begins && l.Text.Contains(EntryUnpacked, StringComparison.Ordinal))?.Seconds ?? ends;
        double unpackBegins = Math.Min(firstEntry, run.FirstAt(ArchiveArrived) ?? ends);
        double unpackEnds = run.Lines.LastOrDefault(l => IsPackUnpacked(l.Text))?.Seconds ?? ends;
        return new StartOverlap(
            splashEnds,
            begins,
            ends,
            Math.Max(0, Math.Min(splashEnds, ends) - begins),
            unpackBegins,
            Math.Max(0, Math.Min(ends, unpackEnds) - unpackBegins),
            unpackEnds,
            done);
    }

    private static List<(string, double)> Medians(Phase[] phases, IReadOnlyList<AppRun> runs)
    {
        var perRun = runs.Select(r => Durations(phases, r)).ToList();
        return phases.Select((p, i) => (p.Label, Measure.Median(perRun.Select(d => d[i]).ToList()))).ToList();
    }

    // Each marker is looked for after the previous one, so a phase is never negative and the phases
    // add up to the last marker; a marker written before the previous one (work begun earlier)
    // leaves its phase at zero, and the overlap says what ran beside.
    private static double[] Durations(Phase[] phases, AppRun run)
    {
        var result = new double[phases.Length];
        double previous = 0;
        for (int i = 0; i < phases.Length; i++)
        {
            double from = previous;
            var after = run.Lines.Where(l => l.Seconds >= from && phases[i].Marks(l.Text));
            TimedLine? line = phases[i].Last ? after.LastOrDefault() : after.FirstOrDefault();
            double at = line?.Seconds ?? previous;
            result[i] = at - previous;
            previous = at;
        }

        return result;
    }

    private sealed record Phase(string Label, Func<string, bool> Marks, bool Last);
}
