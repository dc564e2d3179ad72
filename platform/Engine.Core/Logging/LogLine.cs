namespace Engine.Logging;

/// <summary>One line written to the log console, with its rich-text tags as written.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, DateTime Time);
