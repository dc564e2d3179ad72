namespace Bridge.HotUpdate;

/// <summary>The data of a hot-patch interface answer.</summary>
public class HotPatchResp
{
    /// <summary>The patch content.</summary>
    public string? content;

    /// <summary>The game version it belongs to.</summary>
    public string? gameVersion;
}
