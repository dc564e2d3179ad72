namespace Launcher.Tools.PackTool;

/// <summary>
/// A pack laid out as the client will have it after unpacking: bundles built, editor side files
/// left out. Paths are relative to <see cref="Folder"/> with "/" separators, in ordinal order.
/// </summary>
/// <param name="Name">The pack's name.</param>
/// <param name="Folder">The staged folder.</param>
/// <param name="Directories">Every folder below it.</param>
/// <param name="Files">Every file below it.</param>
/// <param name="SkippedMetaFiles">How many ".meta" files of the content were left out.</param>
/// <param name="BuiltBundles">How many bundle folders were built into bundle files.</param>
public sealed record StagedPack(
    string Name,
    string Folder,
    IReadOnlyList<string> Directories,
    IReadOnlyList<string> Files,
    int SkippedMetaFiles,
    int BuiltBundles);
