namespace Launcher.Tools.PackTool;

/// <summary>The launcher as it downloads today: a pack whose content label differs is fetched as its whole archive.</summary>
public sealed class WholeArchiveFetch : IPackFetchEstimate
{
    /// <summary>The one instance.</summary>
    public static WholeArchiveFetch Instance { get; } = new();

    /// <inheritdoc />
    public long BytesFetched(AssetHotUpdateData? installed, AssetHotUpdateData next) =>
        installed != null && string.Equals(installed.AssetVer, next.AssetVer, StringComparison.Ordinal) ? 0 : next.AssetSize;
}
