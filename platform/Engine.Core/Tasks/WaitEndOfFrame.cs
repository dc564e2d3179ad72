namespace Engine.Tasks;

/// <summary>Yielded by a frame task to resume at the end of the current frame.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>The shared instance; the wait has no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
