namespace Sdk.Store;

/// <summary>The language of the store SDK's own screens.</summary>
public enum StoreLanguage
{
    /// <summary>Follows the device's language.</summary>
    Auto,

    /// <summary>Simplified Chinese.</summary>
    SimplifiedChinese,

    /// <summary>Traditional Chinese.</summary>
    TraditionalChinese,

    /// <summary>English.</summary>
    English,
}
