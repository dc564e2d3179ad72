using Engine.Logging;
using Engine.Scenes;

namespace Engine.Tests;

/// <summary>
/// The real-time frame loop: with a window it keeps the display's pace even when a task asks for
/// every frame; headless it gives such a task its next frame at once.
/// </summary>
public sealed class FrameLoopTests : IDisposable
{
    // Long, so that a busy machine's slow frames are still far apart from a kept pace.
    private const double DrawInterval = 0.2;
    private readonly string root = Path.Combine(Path.GetTempPath(), "frame-loop-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void With_a_window_a_task_that_waits_a_frame_at_a_time_gets_one_frame_per_draw()
    {
        var window = new CountingWindow();
        var (frames, _) = RunWithBusyTask(window, (now, _) => now >= 1.0);

        // Never faster than the draws (a busy machine may make both slower); every frame drawn,
        // since the task's frames change nothing else.
        Assert.InRange(frames, 2, (long)(1.0 / DrawInterval) + 2);
        Assert.InRange(window.Draws, frames - 1, frames);
    }

    [Fact]
    public void Headless_the_same_task_runs_as_fast_as_its_frames_allow()
    {
        const int Frames = 50;
        var (frames, seconds) = RunWithBusyTask(window: null, (now, counted) => now >= 60 || counted >= Frames);

        // At the window's pace they would take 10 s.
        Assert.True(frames >= Frames && seconds < Frames * DrawInterval, $"{frames} frames in {seconds:0.00} s");
    }

    private (long Frames, double Seconds) RunWithBusyTask(IHostWindow? window, Func<double, long, bool> stop)
    {
        LogConsole.WriteToStandardOutput = false;
        using var host = new GameHost(new HostOptions
        {
            DataFolder = Path.Combine(root, "data"),
            PackageFolder = Path.Combine(root, "package"),
            ResourcesFolder = Path.Combine(root, "resources"),
            BuiltinSplashSeconds = 0,
            WriteLogFile = false,
            DrawInterval = DrawInterval,
        });
        host.Window = window;
        var busy = SceneObject.Create("busy").AddComponent<FrameCounter>();
        host.Run(() => stop(host.ClockNow, busy.Frames));
        return (busy.Frames, host.ClockNow);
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
