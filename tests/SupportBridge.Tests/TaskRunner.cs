using Engine.Scenes;
using Engine.Tasks;
using Engine.Testing;

namespace SupportBridge.Tests;

/// <summary>A bare component that owns the frame tasks a test runs.</summary>
public sealed class TaskRunner : SceneComponent
{
    /// <summary>Starts the task on a new runner and steps frames until it has ended (real I/O may take a moment).</summary>
    public static void RunToEnd(TestHost host, FrameTask task)
    {
        TaskHandle handle = host.CreateObject("runner").AddComponent<TaskRunner>().StartTask(task);
        host.StepUntil(() => !handle.IsRunning);
    }
}
