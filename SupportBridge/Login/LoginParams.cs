/// <summary>The body of a login request to the gateway, written as a JSON object in field order.</summary>
public sealed class LoginParams
{
    /// <summary>The login's platform: "wechat" or "editor".</summary>
    public string? platform;

    /// <summary>The account to log in: empty for WeChat, the configured account for the editor.</summary>
    public string? loginAccount;

    /// <summary>The mini-game's WeChat app id; empty for the editor.</summary>
    public string? appId;

    /// <summary>The code of the WeChat login; empty for the editor.</summary>
    public string? code;

    /// <summary>Always 3.</summary>
    public int netType;
}
