namespace Bridge.HotUpdate;

/// <summary>An answer of the hot-patch interface.</summary>
public class HotPatchApiResult
{
    /// <summary>The answer's state.</summary>
    public State? state;

    /// <summary>The answer's data.</summary>
    public HotPatchResp? data;
}
