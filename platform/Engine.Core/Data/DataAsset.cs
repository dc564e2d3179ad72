namespace Engine.Data;

/// <summary>Base of data assets: plain records of public fields stored as resource files.</summary>
public abstract class DataAsset
{
    /// <summary>The resource path the asset was loaded from, if any.</summary>
    public string? ResourcePath { get; internal set; }
}
