namespace Launcher.Tools.PackTool;

/// <summary>
/// A pack whose content label differs is fetched as its whole archive: what the launcher fetches
/// at most, as it fetches only some entries of an installed pack by ranges where that saves enough.
/// </summary>
public sealed class WholeArchiveFetch : IPackFetchEstimate
{
    /// <summary>The one instance.</summary>
    public static WholeArchiveFetch Instance { get; } = new();

    /// <inheritdoc />
    public bool IsUpperBound => true;

    /// <inheritdoc />
    public long BytesFetched(AssetHotUpdateData? installed, AssetHotUpdateData next) =>
        installed != null && string.Equals(installed.AssetVer, next.AssetVer, StringComparison.Ordinal) ? 0 : next.AssetSize;
}
