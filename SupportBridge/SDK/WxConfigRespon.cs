namespace Bridge.Adapter.SDK;

/// <summary>The mini-game host side's description of the running game and how it was entered.</summary>
public sealed class WxConfigRespon
{
    /// <summary>The version text.</summary>
    public string? pnVersion;

    /// <summary>The numeric version.</summary>
    public int versionCode;

    /// <summary>The distribution channel.</summary>
    public string? channel;

    /// <summary>The device's system.</summary>
    public string? system;

    /// <summary>The runtime environment of the mini-game.</summary>
    public string? miniGameEnv;

    /// <summary>The debugging environment.</summary>
    public string? debugEnv;

    /// <summary>Whether the game was entered through a share with a ticket.</summary>
    public bool hasShareTicket;

    /// <summary>The share ticket.</summary>
    public string? shareTicket;

    /// <summary>Whether the game was entered from a group chat with a share ticket.</summary>
    public bool isEnterFromGroupWithShareTicket;

    /// <summary>The ad placement of the mini-game.</summary>
    public string? placementId;
}
