namespace Bridge.Adapter.SDK;

/// <summary>
/// The platform SDK of a plain Android build whose identity comes from a native side. It keeps the
/// two actions of <see cref="Init"/> for that side, which ends the initialisation; nothing in the
/// launcher does, so until then the launch waits.
/// </summary>
public class SDK_Android : SDKBase
{
    private string? operationSystem;
    private string? uid;
    private string? deviceId;
    private string? puid;

    // Filled by the native side's login, which this build does not have.
#pragma warning disable CS0649
    private readonly string? sessionToken;
#pragma warning restore CS0649

    private Action? initSuccessCb;
    private Action<string>? initFailedCb;

    /// <inheritdoc />
    public override string? OperationSystem
    {
        get => operationSystem;
        protected set => operationSystem = value;
    }

    /// <inheritdoc />
    public override string? Uid
    {
        get => uid;
        protected set => uid = value;
    }

    /// <inheritdoc />
    public override string? DeviceId
    {
        get => deviceId;
        protected set => deviceId = value;
    }

    /// <summary>The platform user id, null unless the native side sets it.</summary>
    public string? Puid
    {
        get => puid;
        protected set => puid = value;
    }

    /// <inheritdoc />
    protected override string LogHeader => "SDK_Android";

    /// <summary>Keeps both actions for the native side and returns; neither is invoked here.</summary>
    public override void Init(Action? successAction, Action<string>? failedAction)
    {
        initSuccessCb = successAction;
        initFailedCb = failedAction;
    }

    /// <summary>Custom events are dropped in this adapter.</summary>
    public override void LogCustomEvent(string evName, Dictionary<string, object> eventArgs)
    {
    }

    /// <summary>The session token of the native login, null until that side sets it.</summary>
    internal string? SessionToken => sessionToken;

    /// <summary>The success action of the last <see cref="Init"/>, for the native side to end it with.</summary>
    internal Action? InitSuccessCb => initSuccessCb;

    /// <summary>The failure action of the last <see cref="Init"/>, for the native side to end it with.</summary>
    internal Action<string>? InitFailedCb => initFailedCb;
}
