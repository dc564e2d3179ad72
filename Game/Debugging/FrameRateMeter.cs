namespace Lindora.Game.Debugging;

/// <summary>Counts frames over whole seconds of engine time: the rate of the last full second.</summary>
public sealed class FrameRateMeter
{
    private double windowStart = double.NaN;
    private int framesInWindow;

    /// <summary>Frames in the last full second; 0 until one has passed.</summary>
    public int FramesPerSecond { get; private set; }

    /// <summary>Counts one frame at a time (seconds since start-up).</summary>
    public void Tick(double now)
    {
        if (double.IsNaN(windowStart) || now < windowStart)
        {
            windowStart = now;
            framesInWindow = 0;
        }

        framesInWindow++;
        double elapsed = now - windowStart;
        if (elapsed >= 1.0)
        {
            FramesPerSecond = (int)Math.Round(framesInWindow / elapsed);
            windowStart = now;
            framesInWindow = 0;
        }
    }
}
