namespace Engine.Tasks;

/// <summary>Yielded by a frame task to resume after some seconds of engine time.</summary>
public sealed class WaitSeconds
{
    /// <summary>Creates a wait; one instance may be yielded again and again.</summary>
    public WaitSeconds(float seconds) => Seconds = seconds;

    /// <summary>How long the wait lasts.</summary>
    public float Seconds { get; }
}
