namespace Bench.Launch;

/// <summary>One finished run of the App as a child process.</summary>
/// <param name="ExitCode">The App's exit code.</param>
/// <param name="Lines">Every output line but the frame statistics, with the seconds since the process was started when it arrived.</param>
/// <param name="HandOverSeconds">Seconds from process start to the hand-over line; null without one.</param>
/// <param name="AppHandOverSeconds">The App's own figure in that line (from its host's start).</param>
/// <param name="PeakRssBytes">The process's peak resident set (VmHWM), as <c>/usr/bin/time</c> reports it.</param>
/// <param name="Frames">The frame statistics; null when the App wrote none.</param>
/// <param name="IdleCpuPercent">CPU of the App at the game's title screen after the hand-over, in percent of one core; null unless measured.</param>
public sealed record AppRun(int ExitCode, IReadOnlyList<TimedLine> Lines, double? HandOverSeconds, double? AppHandOverSeconds, long PeakRssBytes, FrameSummary? Frames, double? IdleCpuPercent = null)
{
    /// <summary>Seconds since process start of the first line containing <paramref name="text"/>; null when none does.</summary>
    public double? FirstAt(string text) => Lines.FirstOrDefault(l => l.Text.Contains(text, StringComparison.Ordinal))?.Seconds;

    /// <summary>Seconds since process start of the last line containing <paramref name="text"/>; null when none does.</summary>
    public double? LastAt(string text) => Lines.LastOrDefault(l => l.Text.Contains(text, StringComparison.Ordinal))?.Seconds;

    /// <summary>How many lines contain <paramref name="text"/>.</summary>
    public int Count(string text) => Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));
}
