using Engine.Bundles;
using Engine.Data;
using Engine.Tasks;
using Engine.Web;

/// <summary>
/// The start bundle opened, its root templates read and their component types looked up, for the
/// hand-over to create the game's objects from. The launch's entry opens it itself, or takes one
/// opened while the splash played, after the game's code had loaded.
/// </summary>
internal sealed class StartBundleOpening
{
    /// <summary>An opening of the bundle at <paramref name="path"/> (a local path or an address).</summary>
    public StartBundleOpening(string path) => Path = path;

    /// <summary>Where the bundle is read from.</summary>
    public string Path { get; }

    /// <summary>True once the bundle is open or has failed to open.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The bundle, when it opened.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>Why the bundle did not open, when it did not.</summary>
    public string? Error { get; private set; }

    /// <summary>Opens the bundle; with <paramref name="readTemplates"/>, reads the root templates beside the frames too.</summary>
    public FrameTask Run_IE(bool readTemplates)
    {
        var request = WebRequest.GetAssetBundle(GameEntry.ToAbsoluteUri(Path)).Send();
        yield return request;
        var bundle = ((AssetBundleDownloadHandler)request.Download).Bundle;
        if (request.Result != WebRequestResult.Success || bundle == null)
        {
            Error = request.Error;
            IsDone = true;
            yield break;
        }

        if (readTemplates)
        {
            var reading = Task.Run(() => ReadTemplates(bundle));
            yield return new WaitUntil(() => reading.IsCompleted);
        }

        Bundle = bundle;
        IsDone = true;
    }

    // A template that cannot be read stays unread: the hand-over reads it again and names the fault.
    private static void ReadTemplates(AssetBundle bundle)
    {
        foreach (string name in GameEntry.RootTemplates)
        {
            try
            {
                if (bundle.LoadTemplate(name) is { } template)
                {
                    LookUpTypes(template.Root);
                }
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
            {
                _ = e;
            }
        }
    }

    private static void LookUpTypes(ObjectData data)
    {
        foreach (var component in data.Components)
        {
            if (component["type"] is System.Text.Json.Nodes.JsonValue type && type.TryGetValue(out string? typeName))
            {
                _ = TypeResolver.Find(typeName);
            }
        }

        foreach (var child in data.Children)
        {
            LookUpTypes(child);
        }
    }
}
