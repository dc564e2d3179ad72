namespace Sdk.Store;

/// <summary>The store's service region that the SDK talks to.</summary>
public enum StoreRegion
{
    /// <summary>The mainland China service.</summary>
    MainlandChina,

    /// <summary>The overseas service.</summary>
    Overseas,
}
