namespace Bridge.Adapter.SDK;

/// <summary>The prompt that asks the player to subscribe to the game's update notices.</summary>
public sealed class WxGameUpdateSubRequest
{
    /// <summary>The prompt's title.</summary>
    public string? title;

    /// <summary>The prompt's text.</summary>
    public string? content;
}
