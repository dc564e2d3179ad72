namespace Lindora.Game.Packs;

/// <summary>What deleting the downloaded packs did.</summary>
/// <param name="DeletedPacks">The packs whose folders were deleted.</param>
/// <param name="RefusedNames">Listed names that are no plain folder name, left alone.</param>
/// <param name="Problems">Files or folders that could not be deleted, with the reason.</param>
public sealed record PackDeletion(IReadOnlyList<string> DeletedPacks, IReadOnlyList<string> RefusedNames, IReadOnlyList<string> Problems);
