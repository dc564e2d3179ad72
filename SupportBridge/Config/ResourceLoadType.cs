namespace Bridge;

/// <summary>How the game loads its resources.</summary>
public enum ResourceLoadType
{
    /// <summary>From the built-in resources.</summary>
    Resources = 0,

    /// <summary>From asset bundles.</summary>
    AssetBundle = 1,
}
