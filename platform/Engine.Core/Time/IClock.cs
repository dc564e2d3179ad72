namespace Engine.Time;

/// <summary>
/// The one source of the engine's time: what steps with the frames reads it, and tests replace it.
/// Only budgets of real work (<see cref="RealTimer"/>) read the machine's timer beside it.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}
