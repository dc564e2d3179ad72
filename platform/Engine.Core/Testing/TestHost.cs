using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;
using Engine.Time;

namespace Engine.Testing;

/// <summary>
/// The headless host on a manual clock, for tests: frames are stepped one by one, focus and pause
/// are injected, and every log line since creation is kept. The folders are temporary unless given.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly List<LogLine> logs = new();
    private readonly object logGate = new();
    private readonly string? ownedRoot;

    /// <summary>
    /// Creates the host; it becomes the current host of the calling flow (a test and what it starts).
    /// A package archive makes the package assets its "assets/" entries; <paramref name="secondsSinceLaunch"/>
    /// is the start-up the host says came before it, as a real launch has one.
    /// </summary>
    public TestHost(string? dataFolder = null, string? packageFolder = null, string? resourcesFolder = null, long? freeDiskMegabytes = null, double builtinSplashSeconds = 0, string? packageArchive = null, double? secondsSinceLaunch = null)
    {
        if (dataFolder == null || packageFolder == null || resourcesFolder == null)
        {
            ownedRoot = Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
        }

        // Standard output belongs to the process: test runs keep it for the runner's own report.
        LogConsole.WriteToStandardOutput = false;
        Clock = new ManualClock();
        DataFolder = dataFolder ?? Path.Combine(ownedRoot!, "data");
        PackageFolder = packageFolder ?? Path.Combine(ownedRoot!, "package");
        Directory.CreateDirectory(PackageFolder);
        Host = new GameHost(new HostOptions
        {
            DataFolder = DataFolder,
            PackageFolder = PackageFolder,
            PackageArchive = packageArchive,
            ResourcesFolder = resourcesFolder ?? Path.Combine(ownedRoot!, "resources"),
            Clock = Clock,
            FreeDiskMegabytesOverride = freeDiskMegabytes,
            BuiltinSplashSeconds = builtinSplashSeconds,
            SecondsSinceLaunch = secondsSinceLaunch,
            PrepareFirstSceneOffThread = false,
            WriteLogFile = false,
        });

        // What the host's own set-up logged (a preferences file kept aside) comes first.
        logs.AddRange(LogConsole.RecentLines());
        Host.LineLogged += Capture;
    }

    /// <summary>The default frame length: 60 frames a second.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>The host.</summary>
    public GameHost Host { get; }

    /// <summary>The manual clock.</summary>
    public ManualClock Clock { get; }

    /// <summary>The data folder.</summary>
    public string DataFolder { get; }

    /// <summary>The package assets folder.</summary>
    public string PackageFolder { get; }

    /// <summary>Every line logged in the host's flow since it was made.</summary>
    public IReadOnlyList<LogLine> Logs
    {
        get
        {
            lock (logGate)
            {
                return logs.ToArray();
            }
        }
    }

    /// <summary>The texts of every line logged.</summary>
    public IReadOnlyList<string> LogTexts => Logs.Select(l => l.Text).ToArray();

    /// <summary>Creates a root object in the scene.</summary>
    public SceneObject CreateObject(string name) => SceneObject.Create(name);

    /// <summary>Moves the clock and runs one frame (the first frame runs at time 0).</summary>
    public void Step(double seconds = FrameSeconds)
    {
        if (Host.FrameCount > 0)
        {
            Clock.Advance(seconds);
        }

        Host.RunFrame();
    }

    /// <summary>Runs a number of frames.</summary>
    public void StepFrames(int frames, double seconds = FrameSeconds)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>Runs frames until the clock has moved by at least the given seconds.</summary>
    public void StepSeconds(double seconds, double frame = FrameSeconds)
    {
        double until = Clock.Now + seconds - 1e-9;
        while (Clock.Now < until)
        {
            Step(Math.Min(frame, Math.Max(until - Clock.Now + 1e-9, 0)));
        }
    }

    /// <summary>
    /// Runs frames until a condition holds, sleeping a little between frames so that real I/O can
    /// finish; fails when it has not held within the real-time limit.
    /// </summary>
    public void StepUntil(Func<bool> condition, double realSeconds = 10, double frame = FrameSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The condition did not hold within {realSeconds} s ({Host.FrameCount} frames). Last log lines:\n" + string.Join("\n", LogTexts.TakeLast(15)));
            }

            Step(frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Gains (true) or loses (false) focus; handled in the next frame.</summary>
    public void SetFocus(bool hasFocus) => Host.Post(hasFocus ? PlatformEvent.FocusGained : PlatformEvent.FocusLost);

    /// <summary>Pauses (true) or resumes (false); handled in the next frame.</summary>
    public void SetPause(bool paused) => Host.Post(paused ? PlatformEvent.Paused : PlatformEvent.Resumed);

    /// <summary>Whether any line contains the text.</summary>
    public bool Logged(string text) => Logs.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <inheritdoc />
    public void Dispose()
    {
        Host.Dispose();
        Host.LineLogged -= Capture;
        if (ownedRoot != null)
        {
            try
            {
                Directory.Delete(ownedRoot, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _ = e;
            }
        }
    }

    private void Capture(LogLine line)
    {
        lock (logGate)
        {
            logs.Add(line);
        }
    }
}
