namespace Bridge.HotUpdate;

/// <summary>A request of the hot-patch interface.</summary>
public class HotPatchReq
{
    /// <summary>The request's time stamp.</summary>
    public int timestamp;

    /// <summary>The operating system.</summary>
    public string? os;

    /// <summary>The game's id.</summary>
    public string? gameId;

    /// <summary>The player's id.</summary>
    public string? puid;

    /// <summary>The package version.</summary>
    public int pnVersion;

    /// <summary>The game version.</summary>
    public int gameVresion;

    /// <summary>The distributor.</summary>
    public string? distributor;

    /// <summary>The package name.</summary>
    public string? pn;
}
