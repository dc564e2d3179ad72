namespace Bridge.HotUpdate;

/// <summary>What identifies a game installation to the hot-patch interface.</summary>
public class BaseInfo
{
    /// <summary>The game's id.</summary>
    public string? gameId;

    /// <summary>The package name.</summary>
    public string? pn;

    /// <summary>The operating system.</summary>
    public string? os;

    /// <summary>The player's id.</summary>
    public string? puid;

    /// <summary>The package version.</summary>
    public string? pnVersion;

    /// <summary>The distributor.</summary>
    public string? distributor;

    /// <summary>Stores the six values in order.</summary>
    public BaseInfo(string? gameId, string? pn, string? os, string? puid, string? pnVersion, string? distributor)
    {
        this.gameId = gameId;
        this.pn = pn;
        this.os = os;
        this.puid = puid;
        this.pnVersion = pnVersion;
        this.distributor = distributor;
    }
}
