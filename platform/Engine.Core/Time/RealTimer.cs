using System.Diagnostics;

namespace Engine.Time;

/// <summary>
/// Real time elapsed since the timer was started or restarted, for what game time must not drive:
/// the work budget of one frame, the pacing of disk writes, a wait on another process. Everything
/// that steps with the frames reads the host's clock instead, which tests replace.
/// </summary>
public sealed class RealTimer
{
    private long started = Stopwatch.GetTimestamp();

    /// <summary>A timer running from now.</summary>
    public static RealTimer StartNew() => new();

    /// <summary>Real time since the start or the last <see cref="Restart"/>.</summary>
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(started);

    /// <summary>Counts from now again.</summary>
    public void Restart() => started = Stopwatch.GetTimestamp();
}
