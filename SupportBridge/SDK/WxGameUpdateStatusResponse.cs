namespace Bridge.Adapter.SDK;

/// <summary>The player's subscription status for update notices.</summary>
public sealed class WxGameUpdateStatusResponse
{
    /// <summary>The status code.</summary>
    public int status;
}
