namespace Launcher.Tools.PackTool;

/// <summary>What the launcher makes of a pack's archive.</summary>
/// <param name="Problem">Why the launcher would not install the pack from it; null when it installs every listed file with its MD5.</param>
/// <param name="Unlisted">The entries the pack's MD5 list does not name, in archive order: the launcher leaves them out of the install.</param>
public sealed record ArchiveVerdict(string? Problem, IReadOnlyList<string> Unlisted);
