namespace Engine.Tasks;

/// <summary>Yielded by a frame task to resume in the first frame in which a condition holds.</summary>
public sealed class WaitUntil : IFrameWait
{
    private readonly Func<bool> condition;

    /// <summary>Creates the wait.</summary>
    public WaitUntil(Func<bool> condition) => this.condition = condition;

    /// <inheritdoc />
    public bool KeepWaiting => !condition();
}
