namespace Launcher.App;

/// <summary>When a run ends by itself: --exit-after-handover after the hand-over, --timeout before it.</summary>
public sealed class RunLimits
{
    private readonly double? exitAfterHandover;
    private readonly double? timeout;

    /// <summary>Limits in seconds; null for none.</summary>
    public RunLimits(double? exitAfterHandover, double? timeout)
    {
        this.exitAfterHandover = exitAfterHandover;
        this.timeout = timeout;
    }

    /// <summary>The exit code to end with now, or null to go on.</summary>
    /// <param name="sinceStart">Seconds since the run started.</param>
    /// <param name="sinceHandover">Seconds since the game took over; null before.</param>
    public int? Check(double sinceStart, double? sinceHandover)
    {
        if (sinceHandover is double h)
        {
            // The time-out guards the launch only: a game that has taken over runs as long as it likes.
            return exitAfterHandover is double wait && h >= wait ? ExitCodes.HandedOver : null;
        }

        return timeout is double t && sinceStart >= t ? ExitCodes.TimedOut : null;
    }
}
