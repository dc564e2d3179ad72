using Bridge.Logger;

namespace Bridge.Adapter.SDK;

/// <summary>
/// The game's own adapter for the WeChat mini-game edition: its app id, share content, the login
/// through the gateway and custom events through the analytics wrapper. The steps that need the
/// mini-game runtime are absent from this build, so its initialisation is never ended here.
/// </summary>
public sealed class SDK_WeChat_Tamsk : SDK_WeChat_Base
{
    /// <summary>The mini-game's WeChat app id.</summary>
    public const string AppId = "wx9ef5fd190693c53e";

    /// <summary>The share titles.</summary>
    public readonly string[] AllShareTitles;

    /// <summary>The share images: image id and the image's address.</summary>
    public readonly KeyValuePair<string, string>[] AllShareImgs;

    private Action? shareSuccess;
    private string? operationSystem;
    private string? uid;
    private string? deviceId;

    /// <summary>Fills the share content.</summary>
    public SDK_WeChat_Tamsk()
    {
        AllShareTitles =
        [
            "一起来经营美食小店",
            "解锁新菜谱赢好礼",
            "装扮你的梦想餐厅",
            "快来帮我招揽顾客吧",
            "我的餐厅又升级啦",
            "一起开家网红小餐馆",
            "好友助力解锁新菜",
            "来尝尝我的招牌菜",
            "打造街头最火餐厅",
            "经营餐厅轻松又好玩",
        ];
        AllShareImgs =
        [
            new("aOGm7PZk9IWDd6KsK0AsEw==", ImageUrl("lepRhlF20zaYlOD90rDMFPutwLRQ7Dy4cJGVG9Nvq6sDKni298cWpsVqWmba16re7pW7")),
            new("8ByO8NauvzIVr5bOJrxv/A==", ImageUrl("S1twVj9T3iZsYtdVOZOKtdgHEyTXU3DeK9DBnMMmuVmu5tc95OCrpu8so9b4OEwv4o")),
            new("CRWUqN0F4gdT8DbC/9IAbA==", ImageUrl("IcQoFjJY2tIZjLzb0bTRAIJ9hlPhRsV0vKIxqsu4V4aVYQ42uh6bbFGf68M3xV0kG")),
            new("tgIAigSOGNzCQF53lCp0pA==", ImageUrl("HX3PLxNGuAfshKYJex5ZKJGLlfEArBTfivHQp2GWQ7M3a9fUxCPwZ9KPfi0V2BkAcmW")),
        ];
    }

    /// <summary>Raised after a successful share.</summary>
    public event Action? Event_ShareSuccess
    {
        add => AtomicHandlers.Add(ref shareSuccess, value);
        remove => AtomicHandlers.Remove(ref shareSuccess, value);
    }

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
    protected override string LogHeader => "SDK_WeChat_Tamsk";

    /// <summary>
    /// Keeps both actions for the WeChat side, which ends the initialisation, and gives the player
    /// the stored device id as user id until a login replaces it. Neither action is invoked here.
    /// </summary>
    public override void Init(Action? successAction, Action<string>? failedAction)
    {
        OperationSystem = "WebGL";
        initSuccessCb = successAction;
        initFailCb = failedAction;
        DeviceId = LoadDeviceId();
        Uid = DeviceId;
    }

    /// <summary>Forwards the event to the analytics wrapper, which drops it before its initialisation.</summary>
    public override void LogCustomEvent(string evName, Dictionary<string, object> eventArgs) =>
        ShuShuSDK.Instance.SendEvent(evName, eventArgs);

    /// <summary>
    /// Continues a WeChat login with its code: logs in at the gateway. A success makes the open id
    /// the user id and keeps the game server's address; a failure empties the address and leaves
    /// the user id as it was.
    /// </summary>
    internal void WxLoginSuccess(string jsCode)
    {
        MiniGameServ.ServLogin_Wx(
            AppId,
            jsCode,
            string.Empty,
            "wechat",
            result =>
            {
                Uid = result.openid;
                MiniGameServUrl = result.loginUrl;
                TamskLogger.Log(LogHeader, "login success, uid = " + Uid + ", loginUrl = " + MiniGameServUrl);
            },
            error =>
            {
                MiniGameServUrl = string.Empty;
                TamskLogger.Error(LogHeader, "serv login wx failed - " + error);
            });
    }

    /// <summary>Loads the player's account information from the WeChat side; absent from this build.</summary>
#pragma warning disable IDE0051 // A named step of the mini-game edition that nothing calls yet.
    private void LoadAccountInfo()
    {
    }
#pragma warning restore IDE0051

    private static string ImageUrl(string imageKey) => "https://mmgame.example.com/wechatgame/" + imageKey + "/0";
}
