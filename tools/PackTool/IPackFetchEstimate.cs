namespace Launcher.Tools.PackTool;

/// <summary>How many bytes a player who installed one release of a pack fetches to install another.</summary>
public interface IPackFetchEstimate
{
    /// <summary>The bytes fetched to go from <paramref name="installed"/> (null: the player has none) to <paramref name="next"/>.</summary>
    long BytesFetched(AssetHotUpdateData? installed, AssetHotUpdateData next);

    /// <summary>True when the launcher may fetch less than this counts (it counts what the launcher would fetch at worst).</summary>
    bool IsUpperBound { get; }
}
