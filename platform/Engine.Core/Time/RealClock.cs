using System.Diagnostics;

namespace Engine.Time;

/// <summary>Monotonic time from the machine's high-resolution timer.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    /// <inheritdoc />
    public double Now => watch.Elapsed.TotalSeconds;
}
