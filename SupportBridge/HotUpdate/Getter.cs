namespace Bridge.HotUpdate;

/// <summary>How the server's hot-update configuration is fetched.</summary>
public abstract class Getter
{
    /// <summary>For subclasses.</summary>
    protected Getter()
    {
    }

    /// <summary>
    /// A frame task that fetches the configuration text of a game version; when it ends it has
    /// called <paramref name="successAct"/> with the body or <paramref name="failAct"/> with the
    /// failure kind (2 connection, 3 protocol, 4 data processing) and the error text, when set.
    /// </summary>
    public abstract FrameTask GetHotPatchJson(int gameVersionCode, Action<string>? successAct, Action<int, string>? failAct);

    /// <summary>
    /// The same fetch, with the failure's cause: <paramref name="failed"/> receives the code, the
    /// technical text and the cause. A getter that does not tell causes reports them unknown.
    /// </summary>
    public virtual FrameTask FetchManifest(int gameVersionCode, Action<string>? successAct, Action<ManifestFailure>? failed) =>
        GetHotPatchJson(gameVersionCode, successAct, (code, text) => failed?.Invoke(new ManifestFailure(code, text, ManifestFailureCause.Unknown)));
}
