namespace Bridge.HotUpdate;

/// <summary>The state part of a hot-patch interface answer.</summary>
public class State
{
    /// <summary>The answer's code.</summary>
    public int code;

    /// <summary>The answer's message.</summary>
    public string? msg;
}
