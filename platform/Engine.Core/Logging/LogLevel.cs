namespace Engine.Logging;

/// <summary>Severity of one log console line.</summary>
public enum LogLevel
{
    /// <summary>What happened, for the record.</summary>
    Info,

    /// <summary>Something went wrong that the run goes on past.</summary>
    Warning,

    /// <summary>A failure.</summary>
    Error,
}
