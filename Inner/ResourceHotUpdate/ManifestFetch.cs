using Bridge.Adapter.SDK;
using Bridge.HotUpdate;
using Bridge.Logger;
using Bridge.Settings;
using Engine;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Web;

/// <summary>
/// One fetch of the server's configuration: the getter's request and signature check, then the
/// served text read once, off the frame, into a configuration whose pack addresses are checked as
/// it is read. Its outcome is a value: the configuration, or the failure's code and text.
/// </summary>
internal sealed class ManifestFetch
{
    // The fetch begun while the splash plays, until the update takes it.
    private static readonly HostSlot<ManifestFetch?> Early = new();

    private static readonly HostSlot<bool> WarnedOfOtherServer = new();

    /// <summary>True once the fetch has ended, with a configuration or a failure.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The configuration, once it arrived and can be used.</summary>
    public HotUpdateConfig? Config { get; private set; }

    /// <summary>The failure's kind (2 connection, 3 protocol, 4 data processing) when there is no configuration.</summary>
    public int Code { get; private set; }

    /// <summary>What failed, for the log, when there is no configuration.</summary>
    public string? Problem { get; private set; }

    /// <summary>Why there is no configuration, for the question.</summary>
    public ManifestFailureCause Cause { get; private set; }

    /// <summary>
    /// Begins the fetch while the splash plays, once the SDK has started (the address names its
    /// platform), on an object of its own that survives the splash's scene; the update takes it
    /// (<see cref="TakeEarly"/>) instead of fetching again. An SDK that fails fetches nothing.
    /// </summary>
    public static ManifestFetch BeginEarly()
    {
        var fetch = new ManifestFetch();
        Early.Value = fetch;

        // The getter too must outlive the splash's scene: the update uses the same one.
        HotPatchGetter.Instance.SceneObject.KeepAlive = true;
        var owner = SceneObject.Create(nameof(ManifestFetch));
        owner.KeepAlive = true;
        owner.AddComponent<FetchOwner>().StartTask(fetch.WhenTheSdkIsUp_IE(owner));
        return fetch;
    }

    /// <summary>The fetch begun during the splash, once: null when there was none.</summary>
    public static ManifestFetch? TakeEarly()
    {
        var fetch = Early.Value;
        Early.Value = null;
        return fetch;
    }

    /// <summary>The fetch; it ends with <see cref="Config"/> or with <see cref="Problem"/> set.</summary>
    public FrameTask Run_IE()
    {
        yield return Fetch_IE();
        IsDone = true;
    }

    private FrameTask WhenTheSdkIsUp_IE(SceneObject owner)
    {
        // Not in the splash's first frame, which builds the first scene and the adapters already.
        yield return null;
        while (!SDK.IsSDKInitOver)
        {
            yield return null;
        }

        if (!SDK.IsSDKInitSuccess)
        {
            // The launch asks about the SDK first; the update then fetches on its own.
            TakeEarly();
            owner.Destroy();
            yield break;
        }

        yield return Run_IE();
        owner.Destroy();
    }

    private FrameTask Fetch_IE()
    {
        string? text = null;
        yield return HotPatchGetter.Instance.FetchManifest(
            SDK.VersionCode,
            t => text = t,
            failure =>
            {
                Code = failure.Code;
                Problem = failure.Text;
                Cause = failure.Cause;
            });
        if (text == null)
        {
            if (Problem == null)
            {
                Code = (int)WebRequestResult.ConnectionError;
                Problem = "the fetch ended without an answer";
                Cause = ManifestFailureCause.ConnectionBroken;
            }

            yield break;
        }

        var reading = AppResHotUpdate.ReadOffFrame(text, "服务端的热更新配置表:\n");
        yield return new WaitUntil(() => reading.IsCompleted);
        var read = reading.GetAwaiter().GetResult();
        if (read.Config == null)
        {
            Code = (int)WebRequestResult.DataProcessingError;
            Problem = "the server's configuration cannot be used: " + read.Problem;
            Cause = ManifestFailureCause.Unusable;
            yield break;
        }

        PackAddresses.CheckAll(read.Config);
        WarnWhenThePacksComeFromElsewhere(read.Config);
        Config = read.Config;
    }

    /// <summary>
    /// Says so, once a start, when the configuration names its packs on another server than the one
    /// it came from: moving the CDN (--cdn) moves only the configuration's fetch.
    /// </summary>
    private static void WarnWhenThePacksComeFromElsewhere(HotUpdateConfig config)
    {
        string cdn = BuildSettings.Current.CdnHost;
        if (WarnedOfOtherServer.Value || PackAddresses.OtherServer(config, cdn) is not { } other)
        {
            return;
        }

        WarnedOfOtherServer.Value = true;
        TamskLogger.Warning("AppResHotUpdate", $"the configuration from {cdn} names its packs on {other}: they are downloaded from there, as the configuration says, not from {cdn}.");
    }

    /// <summary>Owns the early fetch's frame task.</summary>
    private sealed class FetchOwner : SceneComponent
    {
    }
}
