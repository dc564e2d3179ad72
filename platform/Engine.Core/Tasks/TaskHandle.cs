using Engine.Scenes;

namespace Engine.Tasks;

/// <summary>
/// A running frame task: a stack of nested iterators owned by one component. Yield the handle from
/// another task to wait until it has ended.
/// </summary>
public sealed class TaskHandle
{
    internal readonly Stack<FrameTask> Stack = new();

    internal TaskHandle(SceneComponent owner, FrameTask root)
    {
        Owner = owner;
        Stack.Push(root);
    }

    /// <summary>The component that started the task and owns it.</summary>
    public SceneComponent Owner { get; }

    /// <summary>True until the task has finished, failed or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>What escaped the task and stopped it, or null.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Called once on the main thread, with <see cref="Failure"/>, when an exception stops the task.</summary>
    public event Action<Exception>? Failed;

    internal WaitKind Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal object? WaitTarget { get; set; }

    internal long SteppedInFrame { get; set; } = -1;

    /// <summary>Ends the task now; its iterators are disposed so their finally blocks run.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        while (Stack.Count > 0)
        {
            (Stack.Pop() as IDisposable)?.Dispose();
        }
    }

    internal void Finish() => IsRunning = false;

    internal void Fail(Exception e)
    {
        Failure = e;
        Stop();
        try
        {
            Failed?.Invoke(e);
        }
        catch (Exception inHandler)
        {
            Logging.LogConsole.Error($"The failure handler of a frame task of {Owner.GetType().Name} failed: {inHandler}");
        }
    }

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Poll,
        Task,
    }
}
