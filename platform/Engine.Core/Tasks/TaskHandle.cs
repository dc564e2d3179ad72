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

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Poll,
        Task,
    }
}
