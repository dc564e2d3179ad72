namespace Engine.Time;

/// <summary>Frame time of the running host, as components read it.</summary>
public static class Clock
{
    /// <summary>Seconds since start-up, as of the current frame.</summary>
    public static float Time => (float)GameHost.Require().FrameTime;

    /// <summary>Seconds since start-up with full precision.</summary>
    public static double TimeExact => GameHost.Require().FrameTime;

    /// <summary>Duration of the previous frame in seconds.</summary>
    public static float DeltaTime => (float)GameHost.Require().FrameDelta;

    /// <summary>Number of the current update frame, starting at 1.</summary>
    public static long FrameCount => GameHost.Require().FrameCount;

    /// <summary>Seconds since the process was launched, right now; null when the host does not know its launch.</summary>
    public static double? SecondsSinceLaunch => GameHost.Require().SecondsSinceLaunch;

    /// <summary>The wall time of the clock right now (not frozen per frame), for measuring work.</summary>
    public static double RealtimeSinceStartup => GameHost.Require().ClockNow;
}
