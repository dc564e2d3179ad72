using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Bridge.FileSystem;
using Bridge.Logger;
using BridgeScripts.Adapter.App;
using Engine.Bundles;
using Engine.Data;
using Engine.Scenes;
using Engine.Web;

/// <summary>
/// The launcher's entry: adapters, the SDK wait, the loading canvas, the resource and script hot
/// updates, then the start bundle whose three root objects take over.
/// </summary>
public sealed class GameEntry : SceneComponent
{
    /// <summary>The start bundle's file name (without folder).</summary>
    public const string StartBundleFileName = "res_init" + AssetBundle.FileExtension;

    /// <summary>The game's root templates, in the order they are created.</summary>
    public static readonly string[] RootTemplates = ["GameInit", "DebuggerManager", "UIManager"];

    private const string LogHeader = "GameEntry";

    /// <summary>Set by the first entry that starts; later ones do nothing.</summary>
    public static bool IsInit;

    /// <summary>The loading canvas template, set in the scene.</summary>
    public ObjectTemplate? LoadingCanvasTemplate;

    /// <summary>True once the three root objects exist.</summary>
    public static bool HasHandedOver { get; private set; }

    /// <summary>Hands an SDK failure to the SDK adapter.</summary>
    public void ProcessSDKInitFailed() => SDK.Current.ProcessSDKInitFailed();

    /// <summary>Adapters, the SDK wait, then the game-init chain.</summary>
    public FrameTask Init_IE()
    {
        if (!App.IsEverCallInit)
        {
            App.Init();
        }

        if (!PrefsAdapter.IsEverCallInit)
        {
            PrefsAdapter.Init();
        }

        if (!SDK.IsEverCallInit)
        {
            SDK.Init();
        }

        App.Current.SetOrientation();
        while (!SDK.IsSDKInitOver)
        {
            yield return null;
        }

        if (!SDK.IsSDKInitSuccess)
        {
            ProcessSDKInitFailed();
            yield break;
        }

        yield return StartProcessGameInit_IE();
    }

    /// <summary>Loading canvas, resource update, script update, game load.</summary>
    public FrameTask StartProcessGameInit_IE()
    {
        LoadingCanvasTemplate!.Instantiate();
        yield return ResourceHotUpdate.Start();
        while (!ResourceHotUpdate.IsUpdateOver)
        {
            yield return null;
        }

        yield return ScriptHotUpdate.Start();
        yield return LoadGame_IE();
    }

    /// <summary>Opens the start bundle (data folder first, package second) and creates the three root objects.</summary>
    public FrameTask LoadGame_IE()
    {
        string path = Path.Combine(FileSystem.Current.PersistantPath(), "DataAssets", StartBundleFileName);
        if (!FileSystem.Current.FileExist(path))
        {
            path = FileSystem.Current.GetStreamingAssetFilePath("DataAssets/" + StartBundleFileName);
        }

        var request = WebRequest.GetAssetBundle(ToAbsoluteUri(path)).Send();
        yield return request;
        var bundle = ((AssetBundleDownloadHandler)request.Download).Bundle;
        if (request.Result != WebRequestResult.Success || bundle == null)
        {
            Fail($"the start bundle '{path}' cannot be loaded: {request.Error}");
            yield break;
        }

        foreach (string name in RootTemplates)
        {
            ObjectTemplate? template;
            try
            {
                template = bundle.LoadTemplate(name);
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
            {
                Fail($"the template \"{name}\" of the start bundle is damaged: {e.Message}");
                yield break;
            }

            if (template == null)
            {
                Fail($"the start bundle has no template \"{name}\"");
                yield break;
            }

            try
            {
                template.Instantiate();
            }
            catch (FormatException e)
            {
                // Typically a component of the game's code that did not load.
                Fail($"the template \"{name}\" cannot be created: {e.Message}");
                yield break;
            }
        }

        HasHandedOver = true;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (IsInit)
        {
            return;
        }

        IsInit = true;
        TamskLogger.Log(LogHeader, "game start!");
        StartTask(Init_IE());
    }

    internal static void ResetForTests()
    {
        IsInit = false;
        HasHandedOver = false;
    }

    /// <summary>A local path becomes a file URI; an address stays as it is.</summary>
    private static string ToAbsoluteUri(string path) =>
        Uri.TryCreate(path, UriKind.Absolute, out var uri) && !uri.IsFile ? path : FileUri.FromPath(path);

    // Never a silent black screen: the player sees what is missing and can quit.
    private static void Fail(string what)
    {
        TamskLogger.Error(LogHeader, "game load failed: " + what);
        LoadingCanvas.Instance?.ShowQuestion("游戏加载失败，请重新启动游戏\n(" + what + ")", "退出", () => App.Current?.QuitGame(), false, string.Empty, null);
    }
}
