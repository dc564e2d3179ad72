namespace Launcher.Tools.PackTool;

/// <summary>One pack of a <see cref="ReleaseReport"/>.</summary>
/// <param name="Name">The pack's name.</param>
/// <param name="Kind">What the release does to it.</param>
/// <param name="Before">The pack in the release before; null when it is added.</param>
/// <param name="After">The pack in the new release; null when it is removed.</param>
/// <param name="FetchBytes">What a player on the release before downloads for it.</param>
public sealed record PackChange(string Name, PackChangeKind Kind, AssetHotUpdateData? Before, AssetHotUpdateData? After, long FetchBytes)
{
    /// <summary>The archive size the report shows: the new release's, or the dropped pack's.</summary>
    public long Size => (After ?? Before)!.AssetSize;
}
