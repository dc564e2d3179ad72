using System.Runtime.ExceptionServices;
using Engine;
using Engine.CodeLoading;
using Engine.Data;
using Engine.Tasks;

/// <summary>
/// The work of the script hot update without its log lines: every metadata image, then every
/// hot-update assembly, read, checked and loaded strictly in list order, each outcome kept for the
/// step to report. The step runs it itself, or takes one begun while the splash played, once every
/// pack had passed its check.
/// </summary>
internal sealed class CodeLoad
{
    private readonly List<ImageOutcome> images = [];
    private readonly List<CodeOutcome> code = [];

    /// <summary>A load that reads through <paramref name="reader"/>.</summary>
    public CodeLoad(IScriptHotUpdate reader) => Reader = reader;

    /// <summary>The reader of the images and assemblies.</summary>
    public IScriptHotUpdate Reader { get; }

    /// <summary>True once the work has ended, with or without <see cref="Failure"/>.</summary>
    public bool IsDone { get; private set; }

    /// <summary>What escaped the work, or null.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>The images read, in list order.</summary>
    public IReadOnlyList<ImageOutcome> Images => images;

    /// <summary>The assemblies read, in list order.</summary>
    public IReadOnlyList<CodeOutcome> Code => code;

    /// <summary>Whether nothing failed and every assembly read was loaded: the start bundle may be opened.</summary>
    public bool AllLoaded => Failure == null && code.TrueForAll(c => c.Assembly != null);

    /// <summary>Rethrows what escaped the work, where the step reports it.</summary>
    public void ThrowFailure()
    {
        if (Failure != null)
        {
            ExceptionDispatchInfo.Capture(Failure).Throw();
        }
    }

    /// <summary>Does the work; a failure ends it and is kept, never thrown at the task's owner.</summary>
    public FrameTask Run_IE()
    {
        var work = new GuardedTask(Work_IE());
        yield return work;
        Failure = work.Failure;
        IsDone = true;
    }

    private FrameTask Work_IE()
    {
        foreach (string name in ScriptHotUpdate.AOTMetaAssemblyNames)
        {
            byte[]? image = null;
            yield return Reader.ReadDllBytes_IE(name, bytes => image = bytes);
            if (image == null)
            {
                continue;
            }

            // Parsing the image and the compiled assembly's file for their types runs beside the frames.
            var checking = Task.Run(() => HotUpdateRuntime.LoadMetadataForAOTAssembly(image, MetadataImageMode.SuperSet));
            yield return new WaitUntil(() => checking.IsCompleted);
            images.Add(new ImageOutcome(name, checking.GetAwaiter().GetResult()));
        }

        foreach (string name in ScriptHotUpdate.HotUpdateDlls)
        {
            byte[]? bytes = null;
            byte[]? signature = null;
            yield return Reader.ReadDllBytes_IE(name, b => bytes = b);
            if (bytes == null)
            {
                continue;
            }

            yield return Reader.ReadDllBytes_IE(CodeSignature.SignatureNameFor(name), b => signature = b);

            // Downloaded code runs only when it carries a valid signature of the build's key. The
            // check and the load of the image run beside the frames; only their outcome is the frame's.
            TrustedKeys keys = ScriptHotUpdate.TrustedCodeKeys;
            var checking = Task.Run(() => keys.SignerOf(bytes, signature));
            yield return new WaitUntil(() => checking.IsCompleted);
            string? signer = checking.GetAwaiter().GetResult();
            if (signer == null)
            {
                code.Add(new CodeOutcome(name, signature != null, null, null, null));
                continue;
            }

            // Learning how its components' fields are read belongs beside the load too, and its
            // methods are compiled beside the frames: the hand-over's frame would otherwise pay for
            // both with the game's first objects.
            var resources = GameHost.Current?.Resources;
            var loading = Task.Run(() =>
            {
                var assembly = HotUpdateRuntime.LoadAssembly(bytes);
                _ = AheadCompiler.Begin(assembly);
                FieldBinder.PrepareTypesOf(assembly, resources);
                return assembly;
            });
            yield return new WaitUntil(() => loading.IsCompleted);
            try
            {
                code.Add(new CodeOutcome(name, true, signer, loading.GetAwaiter().GetResult(), null));
            }
            catch (BadImageFormatException e)
            {
                code.Add(new CodeOutcome(name, true, signer, null, e.Message));
            }
        }
    }
}
