namespace Engine.Bundles;

/// <summary>What an asset bundle entry holds.</summary>
public enum AssetKind
{
    /// <summary>The JSON text of an object template.</summary>
    Template = 0,

    /// <summary>Bytes used as they are (a picture, a text).</summary>
    Raw = 1,
}
