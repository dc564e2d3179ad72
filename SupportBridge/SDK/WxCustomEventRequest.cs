namespace Bridge.Adapter.SDK;

/// <summary>A custom event sent to the mini-game's host side.</summary>
public sealed class WxCustomEventRequest
{
    /// <summary>The event's name.</summary>
    public string? ev;

    /// <summary>The event's parameters.</summary>
    public Dictionary<string, object>? otherParams;
}
