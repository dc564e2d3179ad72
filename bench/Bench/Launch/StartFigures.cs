namespace Bench.Launch;

/// <summary>The median phases of a series' first starts, grouped.</summary>
public sealed class StartFigures
{
    /// <summary>Reads the phases.</summary>
    public StartFigures(StartSeries s)
    {
        var p = StartPhases.OfFirstStarts(s.First).Select(x => x.Seconds).ToArray();
        StartUp = p[0] - StartSeries.SplashSeconds;
        Config = p[1];
        Download = p[2];
        Unpack = p[3];
        Verify = p[4];
        Script = p[5];
        Bundle = p[6];
    }

    /// <summary>Process start to the entry's start, less the splash.</summary>
    public double StartUp { get; }

    /// <summary>Configuration fetched and compared.</summary>
    public double Config { get; }

    /// <summary>Downloads.</summary>
    public double Download { get; }

    /// <summary>Unpacking left after the last download.</summary>
    public double Unpack { get; }

    /// <summary>Verification.</summary>
    public double Verify { get; }

    /// <summary>Script hot update.</summary>
    public double Script { get; }

    /// <summary>Start bundle and root objects.</summary>
    public double Bundle { get; }

    /// <summary>What does not grow with the data.</summary>
    public double Fixed => StartUp + Config + Script + Bundle;

    /// <summary>What does.</summary>
    public double Data => Download + Unpack + Verify;
}
