using Bridge.FileSystem;
using Bridge.Logger;
using Engine;
using Engine.CodeLoading;
using Engine.Data;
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

    /// <summary>Loads all metadata images, then all hot-update assemblies.</summary>
    public static FrameTask Start()
    {
        LaunchSteps.Enter(LaunchStep.ScriptLoad);
        Refusal = null;
        LoadingCanvas.Instance.SetMainInfo("初始化资源");
        var hotUpdate = new AppScriptHotUpdate();
        HotUpdate.Value = hotUpdate;
        foreach (string name in AOTMetaAssemblyNames)
        {
            bool read = false;
            byte[]? image = null;
            yield return hotUpdate.ReadDllBytes_IE(name, bytes =>
            {
                read = true;
                image = bytes;
            });
            if (!read)
            {
                continue;
            }

            // Parsing the image and the compiled assembly's file for their types runs beside the frames.
            var checking = Task.Run(() => HotUpdateRuntime.LoadMetadataForAOTAssembly(image!, MetadataImageMode.SuperSet));
            yield return new WaitUntil(() => checking.IsCompleted);
            var result = checking.GetAwaiter().GetResult();
            TamskLogger.Log(LogHeader, $"LoadMetadataFroAOTAssembly : {name}, result : {result}");
        }

        foreach (string name in HotUpdateDlls)
        {
            byte[]? code = null;
            byte[]? signature = null;
            yield return hotUpdate.ReadDllBytes_IE(name, bytes => code = bytes);
            if (code == null)
            {
                continue;
            }

            yield return hotUpdate.ReadDllBytes_IE(CodeSignature.SignatureNameFor(name), bytes => signature = bytes);

            // Downloaded code runs only when it carries a valid signature of the build's key. The
            // check and the load of the image run beside the frames; only their outcome is the frame's.
            TrustedKeys keys = TrustedCodeKeys;
            var checking = Task.Run(() => keys.SignerOf(code, signature));
            yield return new WaitUntil(() => checking.IsCompleted);
            string? signer = checking.GetAwaiter().GetResult();
            if (signer == null)
            {
                Refusal = $"{name} is not signed with the trusted key ({(signature == null ? "no signature" : "bad signature")})";
                TamskLogger.Error(LogHeader, Refusal + "; it is not loaded.");
                ForgetDownloaded(name);
                continue;
            }

            TamskLogger.Log(LogHeader, $"{name} is signed with the key {signer}.");

            // Learning how its components' fields are read belongs beside the load too: the
            // hand-over's frame would otherwise pay for it with the game's first objects.
            var resources = GameHost.Current?.Resources;
            var loading = Task.Run(() =>
            {
                var assembly = HotUpdateRuntime.LoadAssembly(code);
                FieldBinder.PrepareTypesOf(assembly, resources);
                return assembly;
            });
            yield return new WaitUntil(() => loading.IsCompleted);
            try
            {
                LoadedAssemblies[name] = loading.GetAwaiter().GetResult();
            }
            catch (BadImageFormatException e)
            {
                TamskLogger.Error(LogHeader, $"{name} cannot be loaded: {e.Message}");
            }
        }

        TamskLogger.Log(LogHeader, "HotUpdate dll assembly load over.");
        LoadingCanvas.Instance.StopInitAnim();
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
