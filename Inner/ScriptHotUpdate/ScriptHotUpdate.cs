using Bridge.FileSystem;
using Bridge.Logger;
using Engine;
using Engine.CodeLoading;
using Engine.Tasks;

/// <summary>
/// Makes the downloaded game code runnable: the metadata images of the assemblies compiled into the
/// package first, then the hot-update assemblies, strictly in list order.
/// </summary>
public static class ScriptHotUpdate
{
    private const string LogHeader = "ScriptHotUpdate";

    /// <summary>The folder of the game's code, in the data folder and in the package: the pack of that name.</summary>
    internal const string DllFolder = "HotUpdateDlls";
    private static readonly HostSlot<IScriptHotUpdate?> HotUpdate = new();
    private static readonly HostSlot<TrustedKeys> CodeKeys = new(() => TrustedKeys.None);
    private static readonly HostSlot<string?> LastRefusal = new();
    private static readonly HostSlot<Dictionary<string, System.Reflection.Assembly>> Loaded = new(() => new(StringComparer.Ordinal));
    private static readonly HostSlot<CodeLoad?> Prepared = new();

    /// <summary>The metadata images, in loading order: core library, system library, query extensions, tween library, JSON serializer, particle module, engine core.</summary>
    public static List<string> AOTMetaAssemblyNames { get; } =
    [
        "System.Private.CoreLib.dll",
        "System.Runtime.dll",
        "System.Linq.dll",
        "Engine.Tween.dll",
        "System.Text.Json.dll",
        "Engine.Particles.dll",
        "Engine.Core.dll",
    ];

    /// <summary>The hot-update assemblies.</summary>
    public static List<string> HotUpdateDlls { get; } = ["HotUpdate.dll"];

    /// <summary>
    /// The public keys that downloaded assemblies must be signed with (one of them); set from the
    /// package at start-up. Without any no hot-update assembly is run.
    /// </summary>
    public static TrustedKeys TrustedCodeKeys
    {
        get => CodeKeys.Value;
        set => CodeKeys.Value = value;
    }

    /// <summary>Why the last run refused a hot-update assembly, or null when it refused none.</summary>
    public static string? Refusal
    {
        get => LastRefusal.Value;
        private set => LastRefusal.Value = value;
    }

    /// <summary>The hot-update assemblies loaded by the last run, by list name.</summary>
    public static Dictionary<string, System.Reflection.Assembly> LoadedAssemblies => Loaded.Value;

    /// <summary>
    /// Loads all metadata images, then all hot-update assemblies, and reports each in list order.
    /// When every pack passed its check while the splash played, the work began then (see
    /// <see cref="PrepareDuringSplash"/>) and only its report is left for this step.
    /// </summary>
    public static FrameTask Start()
    {
        LaunchSteps.Enter(LaunchStep.ScriptLoad);
        Refusal = null;
        LoadingCanvas.Instance.SetMainInfo("初始化资源");
        var load = Prepared.Value;
        Prepared.Value = null;
        if (load == null)
        {
            load = new CodeLoad(new AppScriptHotUpdate());
            HotUpdate.Value = load.Reader;
            yield return load.Run_IE();
        }
        else
        {
            HotUpdate.Value = load.Reader;
            yield return new WaitUntil(() => load.IsDone);
        }

        Report(load);
        load.ThrowFailure();
        TamskLogger.Log(LogHeader, "HotUpdate dll assembly load over.");
        LoadingCanvas.Instance.StopInitAnim();
    }

    /// <summary>
    /// Begins the work of <see cref="Start"/> without its log lines, for the splash to run once every
    /// pack has passed its check; the step then reports it. Only verified files are read.
    /// </summary>
    internal static CodeLoad PrepareDuringSplash()
    {
        var load = new CodeLoad(new AppScriptHotUpdate());
        Prepared.Value = load;
        return load;
    }

    // The lines and consequences of the work, as the step has always written them, in list order.
    private static void Report(CodeLoad load)
    {
        foreach (var image in load.Images)
        {
            TamskLogger.Log(LogHeader, $"LoadMetadataFroAOTAssembly : {image.Name}, result : {image.Result}");
        }

        foreach (var code in load.Code)
        {
            if (code.Signer == null)
            {
                Refusal = $"{code.Name} is not signed with the trusted key ({(code.HadSignature ? "bad signature" : "no signature")})";
                TamskLogger.Error(LogHeader, Refusal + "; it is not loaded.");
                ForgetDownloaded(code.Name);
                continue;
            }

            TamskLogger.Log(LogHeader, $"{code.Name} is signed with the key {code.Signer}.");
            if (code.Assembly != null)
            {
                LoadedAssemblies[code.Name] = code.Assembly;
            }
            else
            {
                TamskLogger.Error(LogHeader, $"{code.Name} cannot be loaded: {code.LoadError}");
            }
        }
    }

    /// <summary>
    /// Refused code from the data folder goes with its pack and the pack's record, so the next start
    /// downloads it again instead of refusing the same bytes for ever (their MD5 still matches).
    /// </summary>
    private static void ForgetDownloaded(string name)
    {
        if (FileSystem.Current.FileExist(DownloadedDllPath(name)))
        {
            AppResHotUpdate.ForgetPack(DllFolder);
        }
    }

    /// <summary>Where a downloaded copy of <paramref name="dllFileName"/> lies in the data folder.</summary>
    internal static string DownloadedDllPath(string dllFileName) =>
        Path.Combine(FileSystem.Current.PersistantPath(), DllFolder, dllFileName + ".bytes");
}
