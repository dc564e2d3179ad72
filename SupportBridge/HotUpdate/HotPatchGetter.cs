namespace Bridge.HotUpdate;

/// <summary>The scene singleton through which the launcher fetches the server's hot-update configuration.</summary>
public class HotPatchGetter : Singleton<HotPatchGetter>
{
    private Getter getter = null!;

    /// <summary>A frame task that runs the installed getter's fetch and ends when it ends.</summary>
    public FrameTask GetHotPatchJson(int gameVersionCode, Action<string>? successAct, Action<int, string>? failAct)
    {
        yield return getter.GetHotPatchJson(gameVersionCode, successAct, failAct);
    }

    /// <summary>A frame task that runs the installed getter's fetch, telling the failure's cause, and ends when it ends.</summary>
    public FrameTask FetchManifest(int gameVersionCode, Action<string>? successAct, Action<ManifestFailure>? failed)
    {
        yield return getter.FetchManifest(gameVersionCode, successAct, failed);
    }

    /// <inheritdoc />
    protected override void InitComponent()
    {
        base.InitComponent();
        getter = new DefaultGetter();
    }
}
