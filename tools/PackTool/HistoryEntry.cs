namespace Launcher.Tools.PackTool;

/// <summary>One release of a tree's history.</summary>
/// <param name="Sequence">Its release sequence.</param>
/// <param name="Path">Its manifest in the history folder.</param>
/// <param name="Config">The manifest.</param>
/// <param name="Time">When it was published: the time of its history file, which an unchanged rebuild keeps.</param>
public sealed record HistoryEntry(int Sequence, string Path, HotUpdateConfig Config, DateTimeOffset Time);
