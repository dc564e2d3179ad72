namespace Engine.Tasks;

/// <summary>Something a frame task can yield to wait on; polled once per frame.</summary>
public interface IFrameWait
{
    /// <summary>True while the waiting task must stay suspended.</summary>
    bool KeepWaiting { get; }
}
