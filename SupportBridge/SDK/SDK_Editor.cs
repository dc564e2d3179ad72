using Bridge.Logger;

namespace Bridge.Adapter.SDK;

/// <summary>
/// The platform SDK of editor runs: the player is the project configuration's test account,
/// logged in at the gateway that the configuration selects. The launch goes on whether or not the
/// gateway answered.
/// </summary>
public sealed class SDK_Editor : SDKBase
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
    protected override string LogHeader => "SDK_Editor";

    /// <summary>
    /// Takes the stored device id and the test account, then logs in; success is reported once the
    /// login has ended either way (the gateway client ends every login, within its time-out). The
    /// failure action is never invoked.
    /// </summary>
    public override void Init(Action? successAction, Action<string>? failedAction)
    {
        DeviceId = LoadDeviceId();
        OperationSystem = "editor";
        Uid = ProjectSettings.Config.GameAccount;
        MiniGameServ.ServLogin_Editor(
            Uid,
            result =>
            {
                MiniGameServUrl = result.loginUrl;
                TamskLogger.Log(LogHeader, "serv login success - " + MiniGameServUrl);
                successAction?.Invoke();
            },
            error =>
            {
                MiniGameServUrl = string.Empty;
                TamskLogger.Error(LogHeader, "serv login failed - " + error);
                successAction?.Invoke();
            });
    }
}
