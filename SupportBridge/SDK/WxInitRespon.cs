namespace Bridge.Adapter.SDK;

/// <summary>The mini-game host side's answer to the initialisation: the player's identities and session.</summary>
public sealed class WxInitRespon
{
    /// <summary>The platform user id.</summary>
    public string? puid;

    /// <summary>The user id.</summary>
    public string? uid;

    /// <summary>The WeChat open id.</summary>
    public string? openId;

    /// <summary>The session token.</summary>
    public string? sessionToken;

    /// <summary>The authorisation code.</summary>
    public string? authCode;

    /// <summary>The user's session key.</summary>
    public string? usk;

    /// <summary>The distribution channel.</summary>
    public string? channel;
}
