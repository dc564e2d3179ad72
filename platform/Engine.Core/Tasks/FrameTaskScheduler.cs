using Engine.Logging;

namespace Engine.Tasks;

/// <summary>
/// Steps every running frame task on the main thread. A task runs until it yields something to
/// wait on; a yielded iterator is nested and runs at once, and its caller resumes in the frame in
/// which it finishes.
/// </summary>
internal sealed class FrameTaskScheduler
{
    // Waits are given in single precision; a frame is never shorter than this.
    private const double TimeEpsilon = 1e-6;
    private readonly List<TaskHandle> tasks = new();
    private readonly GameHost host;

    public FrameTaskScheduler(GameHost host) => this.host = host;

    public int RunningCount => tasks.Count(t => t.IsRunning);

    /// <summary>Whether some task waits for nothing but the next frame (it has work to go on with).</summary>
    public bool WantsNextFrame
    {
        get
        {
            // Asked after every frame: a loop, so that it allocates nothing.
            foreach (var t in tasks)
            {
                if (t.IsRunning && t.Wait == TaskHandle.WaitKind.NextFrame)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public TaskHandle Start(Scenes.SceneComponent owner, FrameTask routine, Action<Exception>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(owner, routine);
        if (onFailure != null)
        {
            handle.Failed += onFailure;
        }

        tasks.Add(handle);
        Resume(handle);
        return handle;
    }

    /// <summary>The frame-task step of a frame: resumes every task whose wait is over.</summary>
    public void StepFrame()
    {
        long frame = host.FrameCount;
        double now = host.FrameTime;
        int count = tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tasks[i];
            if (!t.IsRunning || t.SteppedInFrame == frame)
            {
                continue;
            }

            bool ready = t.Wait switch
            {
                TaskHandle.WaitKind.NextFrame => true,
                TaskHandle.WaitKind.Seconds => now + TimeEpsilon >= t.ResumeAt,
                TaskHandle.WaitKind.Poll => !((IFrameWait)t.WaitTarget!).KeepWaiting,
                TaskHandle.WaitKind.Task => !((TaskHandle)t.WaitTarget!).IsRunning,
                _ => false,
            };
            if (ready)
            {
                Resume(t);
            }
        }

        tasks.RemoveAll(t => !t.IsRunning);
    }

    /// <summary>The end-of-frame step: resumes tasks that waited for the end of this frame.</summary>
    public void StepEndOfFrame()
    {
        // Most frames have none: the list is made only when one waits, so the step allocates nothing.
        List<TaskHandle>? waiting = null;
        foreach (var t in tasks)
        {
            if (t.IsRunning && t.Wait == TaskHandle.WaitKind.EndOfFrame)
            {
                (waiting ??= new List<TaskHandle>()).Add(t);
            }
        }

        if (waiting == null)
        {
            return;
        }

        foreach (var t in waiting)
        {
            if (t.IsRunning && t.Wait == TaskHandle.WaitKind.EndOfFrame)
            {
                // A wait yielded again from here belongs to the next frame's end.
                t.Wait = TaskHandle.WaitKind.NextFrame;
                Resume(t);
            }
        }

        tasks.RemoveAll(t => !t.IsRunning);
    }

    public void StopOwnedBy(Scenes.SceneComponent owner)
    {
        foreach (var t in tasks.ToArray())
        {
            if (ReferenceEquals(t.Owner, owner))
            {
                t.Stop();
            }
        }
    }

    public void StopAll()
    {
        foreach (var t in tasks.ToArray())
        {
            t.Stop();
        }

        tasks.Clear();
    }

    /// <summary>
    /// Ends the nested routines above the innermost guard of <paramref name="t"/> and gives the guard
    /// <paramref name="e"/>; false when no guard is running in the task.
    /// </summary>
    private static bool HandToGuard(TaskHandle t, Exception e)
    {
        if (!t.Stack.Any(r => r is GuardedTask))
        {
            return false;
        }

        while (t.Stack.Peek() is not GuardedTask)
        {
            (t.Stack.Pop() as IDisposable)?.Dispose();
        }

        ((GuardedTask)t.Stack.Peek()).Failure = e;
        return true;
    }

    private void Resume(TaskHandle t)
    {
        t.SteppedInFrame = host.FrameCount;
        while (t.IsRunning)
        {
            var top = t.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                if (HandToGuard(t, e))
                {
                    LogConsole.Error($"A frame task of {t.Owner.GetType().Name} failed; its guard handles it: {e}");
                    continue;
                }

                LogConsole.Error($"A frame task of {t.Owner.GetType().Name} failed and was stopped: {e}");
                t.Fail(e);
                return;
            }

            if (!t.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                (t.Stack.Pop() as IDisposable)?.Dispose();
                if (t.Stack.Count == 0)
                {
                    t.Finish();
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                    t.Wait = TaskHandle.WaitKind.NextFrame;
                    return;
                case FrameTask nested:
                    t.Stack.Push(nested);
                    continue;
                case TaskHandle other:
                    if (!other.IsRunning)
                    {
                        continue;
                    }

                    t.Wait = TaskHandle.WaitKind.Task;
                    t.WaitTarget = other;
                    return;
                case WaitSeconds seconds:
                    t.Wait = TaskHandle.WaitKind.Seconds;
                    t.ResumeAt = host.FrameTime + seconds.Seconds;
                    return;
                case WaitEndOfFrame:
                    // Yielded from the end-of-frame pass itself, it waits for the next frame's end:
                    // the pass works on a snapshot taken before it started.
                    t.Wait = TaskHandle.WaitKind.EndOfFrame;
                    return;
                case IFrameWait poll:
                    t.Wait = TaskHandle.WaitKind.Poll;
                    t.WaitTarget = poll;
                    return;
                default:
                    t.Wait = TaskHandle.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
