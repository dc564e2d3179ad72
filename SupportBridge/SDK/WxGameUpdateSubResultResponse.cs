namespace Bridge.Adapter.SDK;

/// <summary>The player's answer to the update-notice prompt.</summary>
public sealed class WxGameUpdateSubResultResponse
{
    /// <summary>Whether the player subscribed.</summary>
    public bool confirm;

    /// <summary>The error code of the prompt, 0 when none.</summary>
    public int errCode;
}
