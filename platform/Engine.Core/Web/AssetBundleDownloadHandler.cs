using Engine.Bundles;

namespace Engine.Web;

/// <summary>Receives an asset bundle file and opens it once it has arrived.</summary>
public sealed class AssetBundleDownloadHandler : DownloadHandler
{
    /// <summary>The bundle, when the request succeeded.</summary>
    public AssetBundle? Bundle { get; private set; }

    internal override string? Complete()
    {
        try
        {
            Bundle = AssetBundle.LoadFromMemory(Data);
            return null;
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }
}
