using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Bridge.FileSystem;
using Bridge.Logger;
using BridgeScripts.Adapter.App;
using Engine;
using Engine.Bundles;
using Engine.Data;
using Engine.Scenes;
using Engine.Tasks;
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

    /// <summary>The question shown when the platform SDK fails to start.</summary>
    internal const string SdkInitFailedText = DialogTexts.SdkInitFailed;

    private static readonly HostSlot<bool> Started = new();
    private static readonly HostSlot<bool> HandedOver = new();
    private static readonly HostSlot<StartBundleOpening?> PreparedBundle = new();

    /// <summary>Set by the first entry that starts; later ones do nothing.</summary>
    public static bool IsInit
    {
        get => Started.Value;
        set => Started.Value = value;
    }

    /// <summary>The loading canvas template, set in the scene.</summary>
    public ObjectTemplate? LoadingCanvasTemplate;

    /// <summary>True once the three root objects exist.</summary>
    public static bool HasHandedOver
    {
        get => HandedOver.Value;
        private set => HandedOver.Value = value;
    }

    /// <summary>Hands an SDK failure to the SDK adapter.</summary>
    public void ProcessSDKInitFailed() => SDK.Current.ProcessSDKInitFailed();

    // The resource update begun while the splash played, until this entry has answered it.
    private EarlyUpdate? earlyUpdate;

    /// <summary>Adapters, the SDK wait, then the game-init chain.</summary>
    public FrameTask Init_IE()
    {
        earlyUpdate = EarlyUpdate.Take();
        LaunchSteps.Enter(LaunchStep.Start);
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
        while (true)
        {
            while (!SDK.IsSDKInitOver)
            {
                yield return null;
            }

            if (SDK.IsSDKInitSuccess)
            {
                break;
            }

            ProcessSDKInitFailed();

            // Never an empty screen: the player can try the SDK again or quit.
            ShowLoadingCanvas();
            yield return LaunchQuestion.RetryOrQuit_IE(SdkInitFailedText);

            SDK.ReInit();
        }

        yield return StartProcessGameInit_IE();
    }

    /// <summary>
    /// Loading canvas, resource update, script update, game load. A failure that escapes a step is
    /// answered with that step's dialog: the resource update starts again on a retry, the later
    /// steps end at the game-load failure.
    /// </summary>
    public FrameTask StartProcessGameInit_IE()
    {
        ShowLoadingCanvas();
        if (earlyUpdate is { IsOver: false } && LaunchSteps.Current == LaunchStep.Start)
        {
            // The entry's own Start step passed while the update was in one of its steps.
            LaunchSteps.Resume(earlyUpdate.StepWhenTaken, earlyUpdate.PacksWhenTaken);
        }

        while (true)
        {
            Exception? updateFailure;
            LaunchStep step;
            int packs;
            if (earlyUpdate is { } early)
            {
                // The first round began during the splash: the same steps, answered here.
                earlyUpdate = null;
                yield return new WaitUntil(() => early.IsOver);
                (updateFailure, step, packs) = (early.Failure, early.FailedIn, early.FailedPacks);
            }
            else
            {
                var update = new GuardedTask(ResourceHotUpdate.Start());
                yield return update;
                (updateFailure, step, packs) = (update.Failure, LaunchSteps.Current, LaunchSteps.Packs);
            }

            if (updateFailure == null)
            {
                break;
            }

            bool retry = false;
            LaunchFailureDialog.AskAboutUpdate(step, packs, updateFailure, () => retry = true);
            while (!retry)
            {
                yield return null;
            }

            // The next round must not meet a pack of this one still being written.
            while (UnpackWorkers.Pending > 0)
            {
                yield return null;
            }
        }

        while (!ResourceHotUpdate.IsUpdateOver)
        {
            yield return null;
        }

        var script = new GuardedTask(ScriptHotUpdate.Start());
        yield return script;
        if (script.Failure == null && ScriptHotUpdate.Refusal is string refusal)
        {
            // Its pack is gone: the next start downloads the code again.
            Fail("the downloaded game code is refused: " + refusal, DialogTexts.GameCodeRefused);
            yield break;
        }

        var load = script.Failure == null ? new GuardedTask(LoadGame_IE()) : null;
        if (load != null)
        {
            yield return load;
        }

        if ((script.Failure ?? load?.Failure) is Exception failure)
        {
            LaunchFailureDialog.GameLoadFailed(LaunchFailureDialog.Describe(LaunchSteps.Current, failure));
        }
    }

    /// <summary>Opens the start bundle (data folder first, package second) and creates the three root objects.</summary>
    public FrameTask LoadGame_IE()
    {
        LaunchSteps.Enter(LaunchStep.StartBundle);
        string path = StartBundlePath();

        // Opened while the splash played when the game's code was ready then; the same file either way.
        var opening = PreparedBundle.Value is { } prepared && prepared.Path == path ? prepared : null;
        PreparedBundle.Value = null;
        if (opening == null)
        {
            opening = new StartBundleOpening(path);
            yield return opening.Run_IE(readTemplates: false);
        }
        else
        {
            yield return new WaitUntil(() => opening.IsDone);
        }

        var bundle = opening.Bundle;
        if (bundle == null)
        {
            Fail($"the start bundle '{path}' cannot be loaded: {opening.Error}", DialogTexts.GameResourcesDamaged);
            yield break;
        }

        LaunchSteps.Enter(LaunchStep.HandOver);
        foreach (string name in RootTemplates)
        {
            ObjectTemplate? template;
            try
            {
                template = bundle.LoadTemplate(name);
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
            {
                Fail($"the template \"{name}\" of the start bundle is damaged: {e.Message}", DialogTexts.GameResourcesDamaged);
                yield break;
            }

            if (template == null)
            {
                Fail($"the start bundle has no template \"{name}\"", DialogTexts.GameResourcesDamaged);
                yield break;
            }

            try
            {
                template.Instantiate();
            }
            catch (FormatException e)
            {
                // Typically a component of the game's code that did not load.
                Fail($"the template \"{name}\" cannot be created: {e.Message}", DialogTexts.GameResourcesDamaged);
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

        // The last resort: whatever stops the launch's task is shown, never a frozen screen.
        StartTask(Init_IE(), e =>
        {
            ShowLoadingCanvas();
            LaunchFailureDialog.GameLoadFailed(LaunchFailureDialog.Describe(LaunchSteps.Current, e));
        });
    }

    /// <summary>
    /// Begins opening the start bundle and reading its root templates, for the hand-over to take:
    /// while the splash plays, once the game's code has loaded.
    /// </summary>
    internal static StartBundleOpening PrepareStartBundle()
    {
        var opening = new StartBundleOpening(StartBundlePath());
        PreparedBundle.Value = opening;
        return opening;
    }

    /// <summary>A local path becomes a file URI; an address stays as it is.</summary>
    internal static string ToAbsoluteUri(string path) =>
        Uri.TryCreate(path, UriKind.Absolute, out var uri) && !uri.IsFile ? path : FileUri.FromPath(path);

    // The data folder's copy when there is one, else the package's.
    private static string StartBundlePath()
    {
        string path = Path.Combine(FileSystem.Current.PersistantPath(), "DataAssets", StartBundleFileName);
        return FileSystem.Current.FileExist(path) ? path : FileSystem.Current.GetStreamingAssetFilePath("DataAssets/" + StartBundleFileName);
    }

    // Never a silent black screen: the player reads the cause and can quit; the log has what failed.
    private static void Fail(string what, string cause) => LaunchFailureDialog.GameLoadFailed(what, cause);

    /// <summary>The loading canvas, made from the template when there is none yet.</summary>
    private LoadingCanvas ShowLoadingCanvas()
    {
        if (!LoadingCanvas.Instance.IsAlive())
        {
            LoadingCanvasTemplate!.Instantiate();
        }

        return LoadingCanvas.Instance;
    }
}
