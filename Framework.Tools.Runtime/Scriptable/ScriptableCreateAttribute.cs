namespace Framework.Scriptable;

/// <summary>Tells the editor tooling where to create the asset of a scriptable singleton.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ScriptableCreateAttribute : Attribute
{
    /// <summary>Marks the type with the asset's folder and file name.</summary>
    public ScriptableCreateAttribute(string assetPath, string assetName)
    {
        AssetPath = assetPath;
        AssetName = assetName;
    }

    /// <summary>The project folder in which the asset is created.</summary>
    public string AssetPath { get; }

    /// <summary>The file name of the asset.</summary>
    public string AssetName { get; }
}
