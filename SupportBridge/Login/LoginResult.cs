/// <summary>The gateway's answer to a login, read from a JSON object by member name.</summary>
public sealed class LoginResult
{
    /// <summary>0 when the login succeeded; any other value is a refusal.</summary>
    public int code;

    /// <summary>The gateway's message; on a refusal, the text of the failure.</summary>
    public string? msg;

    /// <summary>The game server for this player.</summary>
    public string? loginUrl;

    /// <summary>The game server's port.</summary>
    public string? loginPort;

    /// <summary>The game server's IP address.</summary>
    public string? loginIP;

    /// <summary>The player's WeChat open id.</summary>
    public string? openid;
}
