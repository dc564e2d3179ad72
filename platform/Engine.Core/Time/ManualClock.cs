namespace Engine.Time;

/// <summary>A clock that moves only when told: tests step frames on it exactly.</summary>
public sealed class ManualClock : IClock
{
    /// <inheritdoc />
    public double Now { get; private set; }

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A clock never moves backwards.");
        }

        Now += seconds;
    }
}
