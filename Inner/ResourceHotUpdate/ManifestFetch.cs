using Bridge.Adapter.SDK;
using Bridge.HotUpdate;
using Engine.Tasks;
using Engine.Web;

/// <summary>
/// One fetch of the server's configuration: the getter's request and signature check, then the
/// served text read once, off the frame, into a configuration whose pack addresses are checked as
/// it is read. Its outcome is a value: the configuration, or the failure's code and text.
/// </summary>
internal sealed class ManifestFetch
{
    /// <summary>The configuration, once it arrived and can be used.</summary>
    public HotUpdateConfig? Config { get; private set; }

    /// <summary>The failure's kind (2 connection, 3 protocol, 4 data processing) when there is no configuration.</summary>
    public int Code { get; private set; }

    /// <summary>What failed, for the log, when there is no configuration.</summary>
    public string? Problem { get; private set; }

    /// <summary>Why there is no configuration, for the question.</summary>
    public ManifestFailureCause Cause { get; private set; }

    /// <summary>The fetch; it ends with <see cref="Config"/> or with <see cref="Problem"/> set.</summary>
    public FrameTask Run_IE()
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
        Config = read.Config;
    }
}
