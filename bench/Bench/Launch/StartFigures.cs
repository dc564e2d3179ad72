using Bench.Infrastructure;

namespace Bench.Launch;

/// <summary>The median phases of first starts, grouped, with what ran beside another phase.</summary>
public sealed class StartFigures
{
    /// <summary>Reads the phases of a series' first starts.</summary>
    public StartFigures(StartSeries s)
        : this(s.First)
    {
    }

    /// <summary>Reads the phases of <paramref name="first"/>, each a first start.</summary>
    public StartFigures(IReadOnlyList<AppRun> first)
    {
        var p = StartPhases.OfFirstStarts(first).Select(x => x.Seconds).ToArray();
        StartUp = p[0] - StartSeries.SplashSeconds;
        Config = p[1];
        Download = p[2];
        Unpack = p[3];
        Verify = p[4];
        Script = p[5];
        Bundle = p[6];
        var overlaps = first.Select(StartPhases.OverlapOf).ToList();
        TransferBegins = Measure.Median(overlaps.Select(o => o.TransferBegins).ToList());
        TransferInSplash = Measure.Median(overlaps.Select(o => o.TransferInSplash).ToList());
        UnpackBesideTransfer = Measure.Median(overlaps.Select(o => o.UnpackBesideTransfer).ToList());
        TransferSeconds = Measure.Median(overlaps.Select(o => o.TransferSeconds).ToList());
    }

    /// <summary>Process start to the entry's start, less the splash.</summary>
    public double StartUp { get; }

    /// <summary>Configuration fetched and compared, after the entry's start.</summary>
    public double Config { get; }

    /// <summary>The transfer's part of the path after the splash, from the end of the configuration phase to the last archive's arrival.</summary>
    public double Download { get; }

    /// <summary>Unpacking left after the last download.</summary>
    public double Unpack { get; }

    /// <summary>Verification.</summary>
    public double Verify { get; }

    /// <summary>Script hot update.</summary>
    public double Script { get; }

    /// <summary>Start bundle and root objects.</summary>
    public double Bundle { get; }

    /// <summary>Seconds from process start to the downloads' beginning (the size line).</summary>
    public double TransferBegins { get; }

    /// <summary>Seconds of the transfer while the splash still played.</summary>
    public double TransferInSplash { get; }

    /// <summary>Seconds of unpacking while archives still arrived (inside <see cref="Download"/>).</summary>
    public double UnpackBesideTransfer { get; }

    /// <summary>What does not grow with the data.</summary>
    public double Fixed => StartUp + Config + Script + Bundle;

    /// <summary>What does, as it lies on the path to the hand-over.</summary>
    public double Data => Download + Unpack + Verify;

    /// <summary>What follows the last archive's last byte: the unpacking left, the verification, the script hot update and the start bundle.</summary>
    public double AfterTransfer => Unpack + Verify + Script + Bundle;

    /// <summary>Seconds of the whole transfer, from the size line to the last archive, wherever it began.</summary>
    public double TransferSeconds { get; }

    /// <summary>The path after the splash and what ran beside it, in words with their figures, for the explanations.</summary>
    public string Describe()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        string began = TransferInSplash > 0.005
            ? string.Create(c, $"{Units.Seconds(TransferInSplash)} of it while the splash played")
            : "once the splash was over";
        return string.Create(c, $"after the splash, the configuration {Units.Seconds(Config)}, the rest of the transfer {Units.Seconds(Download)}, unpacking after the last download {Units.Seconds(Unpack)}, verification {Units.Seconds(Verify)}, script hot update {Units.Seconds(Script)}, start bundle {Units.Seconds(Bundle)}; the transfer took {Units.Seconds(TransferSeconds)} in all from the size line to the last archive, begun {Units.Seconds(TransferBegins)} after the spawn ({began}), and unpacking was under way beside it for {Units.Seconds(UnpackBesideTransfer)}, from its first entry written");
    }
}
