using Engine.Logging;
using Engine.Scenes;

namespace Engine.Tests;

/// <summary>
/// The real-time frame loop: with a window it keeps the display's pace even when a task asks for
/// every frame; headless it gives such a task its next frame at once.
/// </summary>
public sealed class FrameLoopTests : IDisposable
{
    private const double RunSeconds = 0.5;
    private readonly string root = Path.Combine(Path.GetTempPath(), "frame-loop-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void With_a_window_a_task_that_waits_a_frame_at_a_time_gets_one_frame_per_draw()
    {
        var window = new CountingWindow();
        long frames = RunWithBusyTask(window);

        // Never faster than the draws (a busy machine may make both slower); every frame drawn,
        // since the task's frames change nothing else.
        double draws = (RunSeconds / (1.0 / 60.0)) + 2;
        Assert.InRange(frames, 3, (long)draws);
        Assert.InRange(window.Draws, frames - 1, frames);
    }

    [Fact]
    public void Headless_the_same_task_runs_as_fast_as_its_frames_allow()
    {
        long frames = RunWithBusyTask(window: null);
        Assert.True(frames > 200, $"{frames} frames in {RunSeconds} s");
    }

    private long RunWithBusyTask(IHostWindow? window)
    {
        LogConsole.WriteToStandardOutput = false;
        using var host = new GameHost(new HostOptions
        {
            DataFolder = Path.Combine(root, "data"),
            PackageFolder = Path.Combine(root, "package"),
            ResourcesFolder = Path.Combine(root, "resources"),
            BuiltinSplashSeconds = 0,
            WriteLogFile = false,
        });
        host.Window = window;
        var busy = SceneObject.Create("busy").AddComponent<FrameCounter>();
        host.Run(() => host.ClockNow >= RunSeconds);
        return busy.Frames;
    }

    private sealed class CountingWindow : IHostWindow
    {
        public long Draws { get; private set; }

        public bool RunsWhileUnfocused => true;

        public void ProcessEvents(GameHost host)
        {
        }

        public void Draw(GameHost host) => Draws++;
    }
}
