namespace Engine.Logging;

/// <summary>Severity of one log console line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
