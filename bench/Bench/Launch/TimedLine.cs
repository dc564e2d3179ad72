namespace Bench.Launch;

/// <summary>One output line of a child process and when it arrived.</summary>
/// <param name="Seconds">Seconds since the process was started.</param>
/// <param name="Text">The line.</param>
public sealed record TimedLine(double Seconds, string Text);
