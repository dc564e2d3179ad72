namespace Launcher.Tools.PackTool;

/// <summary>What one build wrote.</summary>
/// <param name="Config">The manifest as written.</param>
/// <param name="ManifestPath">The manifest file in the output.</param>
/// <param name="Packs">One line per pack, in manifest order.</param>
public sealed record PackResult(HotUpdateConfig Config, string ManifestPath, IReadOnlyList<PackOutcome> Packs);

/// <summary>What became of one pack.</summary>
/// <param name="Name">The pack's name.</param>
/// <param name="AssetVer">Its content label.</param>
/// <param name="ArchivePath">Its archive in the release tree; null for a package build, which keeps no archive.</param>
/// <param name="ArchiveKept">True when the release tree already held a sound archive of this content, which was kept as it was.</param>
public sealed record PackOutcome(string Name, string AssetVer, string? ArchivePath, bool ArchiveKept);
