namespace Bridge.Adapter.SDK;

/// <summary>The platform SDK of builds without a platform: a fixed identity and success at once.</summary>
public sealed class SDK_Empty : SDKBase
{
    private string? operationSystem;
    private string? uid;
    private string? deviceId;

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

    /// <inheritdoc />
    protected override string LogHeader => "SDK_Empty";

    /// <summary>Takes the stored device id and the fixed user id "uid", then reports success.</summary>
    public override void Init(Action? successAction, Action<string>? failedAction)
    {
        DeviceId = LoadDeviceId();
        OperationSystem = "editor";
        Uid = "uid";
        successAction?.Invoke();
    }
}
