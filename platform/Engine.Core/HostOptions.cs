using Engine.Time;

namespace Engine;

/// <summary>How a host is set up: its folders, clock, screen and frame pacing.</summary>
public sealed class HostOptions
{
    /// <summary>The writable data folder.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The package assets folder.</summary>
    public required string PackageFolder { get; init; }

    /// <summary>The package archive, where the package assets are entries of one ("!/assets/...").</summary>
    public string? PackageArchive { get; init; }

    /// <summary>The built-in resources folder (scenes, templates, data assets).</summary>
    public string ResourcesFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");

    /// <summary>The clock; the real one unless a test passes a manual one.</summary>
    public IClock Clock { get; init; } = new RealClock();

    /// <summary>
    /// Seconds the process had been running when these options were made (runtime start, settings);
    /// null when unknown, as in tests. The game's splash counts its time from the launch.
    /// </summary>
    public double? SecondsSinceLaunch { get; init; }

    /// <summary>Free megabytes to report instead of asking the disk.</summary>
    public long? FreeDiskMegabytesOverride { get; init; }

    /// <summary>Shortest time between update frames in a real-time run.</summary>
    public double UpdateInterval { get; init; } = 0.001;

    /// <summary>Time between draw frames in a real-time run with a window.</summary>
    public double DrawInterval { get; init; } = 1.0 / 60.0;

    /// <summary>How long the engine's own splash shows unless stopped.</summary>
    public double BuiltinSplashSeconds { get; init; } = 1.5;

    /// <summary>
    /// Whether the first scene is prepared on a worker (its file read, its component types found and
    /// their bindings learned) while the frames run on, and built in the first frame after the splash
    /// once it is ready; otherwise it is read in the frame that builds it, as the test host does, so
    /// that tests know the frame.
    /// </summary>
    public bool PrepareFirstSceneOffThread { get; init; } = true;

    /// <summary>Whether the log console writes a file in the data folder.</summary>
    public bool WriteLogFile { get; init; } = true;

    /// <summary>The screen size at start.</summary>
    public int ScreenWidth { get; init; } = 720;

    /// <summary>The screen size at start.</summary>
    public int ScreenHeight { get; init; } = 1280;
}
