namespace Engine.Time;

/// <summary>The one source of time of the engine; nothing else reads the wall clock.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}
