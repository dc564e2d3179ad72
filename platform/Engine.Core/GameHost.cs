using System.Collections.Concurrent;
using System.Reflection;
using Engine.Data;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using Engine.Prefs;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Time;
using Engine.UI;
using Engine.Web;

namespace Engine;

/// <summary>
/// The engine: one frame loop on the main thread, with or without a window. The order of the work
/// in one update frame is written down once, in <see cref="RunFrame"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    // The current host flows with the logical call context: a test's host is seen by the tasks and
    // threads that test starts, and never by another test's running beside it.
    private static readonly AsyncLocal<GameHost?> CurrentHost = new();

    private readonly ConcurrentQueue<PlatformEvent> events = new();
    private readonly ConcurrentQueue<Action> mainThreadWork = new();
    // Requests with a time-out: sent from any thread into the queue, watched by the frame loop alone,
    // so that a frame never waits on a lock that a preempted sender holds.
    private readonly ConcurrentQueue<WebRequest> newTimedRequests = new();
    private readonly List<WebRequest> timedRequests = new();
    private readonly UIPointerDispatcher pointer = new();
    private string? firstScene;
    private Task<SceneData>? firstScenePrepared;
    private string? preparedSceneName;
    private double splashEndsAt;
    private bool quitHooksRan;
    private bool ownsLogFile;
    private int splashStopRequested;

    /// <summary>Creates a host and makes it the current one of the calling flow (see <see cref="Current"/>).</summary>
    public GameHost(HostOptions options)
    {
        // Current from the start, so that what the set-up logs is the host's own.
        CurrentHost.Value = this;
        Options = options;
        Clock = options.Clock;
        World = new SceneWorld(this);
        Tasks = new FrameTaskScheduler(this);
        Resources = new BuiltinResources(options.ResourcesFolder);
        Screen = new ScreenState { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Directory.CreateDirectory(options.DataFolder);
        if (options.WriteLogFile)
        {
            string? problem = LogConsole.OpenLogFile(Path.Combine(options.DataFolder, "Logs", "launcher.log"));
            ownsLogFile = problem == null;
            if (problem != null)
            {
                LogConsole.Warning(problem);
            }
        }

        Preferences = new PreferencesStore(Path.Combine(options.DataFolder, "prefs.json"));
    }

    /// <summary>
    /// The host of the calling flow, if one is running: the one made last on this logical call
    /// context, and so the one of every task, thread-pool item and thread started from it.
    /// </summary>
    public static GameHost? Current => CurrentHost.Value;

    /// <summary>The options the host was made with.</summary>
    public HostOptions Options { get; }

    /// <summary>The clock.</summary>
    public IClock Clock { get; }

    /// <summary>The screen.</summary>
    public ScreenState Screen { get; }

    /// <summary>The preferences store.</summary>
    public PreferencesStore Preferences { get; }

    /// <summary>The built-in resources.</summary>
    public BuiltinResources Resources { get; }

    /// <summary>This frame's input; the window (or a test) feeds it between frames.</summary>
    public InputState Input { get; } = new();

    /// <summary>The window, or null when headless.</summary>
    public IHostWindow? Window { get; set; }

    /// <summary>Raised when what the screen shows may have changed since the window last drew it.</summary>
    public RedrawFlag Redraw { get; } = new();

    /// <summary>Seconds since start-up at the start of the current frame.</summary>
    public double FrameTime { get; private set; }

    /// <summary>Length of the previous frame.</summary>
    public double FrameDelta { get; private set; }

    /// <summary>The current frame's number.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Seconds the real-time loop has spent resting between frames so far: a frame's length as a
    /// player feels it leaves out the rest that comes before it.
    /// </summary>
    public double RestedSeconds { get; private set; }

    /// <summary>The clock's reading now.</summary>
    public double ClockNow => Clock.Now;

    /// <summary>Seconds since the process was launched, right now; null when the launch is unknown.</summary>
    public double? SecondsSinceLaunch => Options.SecondsSinceLaunch is double before ? before + Clock.Now : null;

    /// <summary>Whether the application has focus.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Whether the application is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once quitting was asked for.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True once the quit hooks have run and the loop is over.</summary>
    public bool HasQuit => quitHooksRan;

    /// <summary>True when the first scene could not be loaded.</summary>
    public bool StartFailed { get; private set; }

    /// <summary>Whether the engine's own splash is showing.</summary>
    public bool BuiltinSplashShowing { get; private set; }

    /// <summary>Number of frame tasks running.</summary>
    public int RunningTaskCount => Tasks.RunningCount;

    internal SceneWorld World { get; }

    internal FrameTaskScheduler Tasks { get; }

    /// <summary>The values of the static APIs' <see cref="HostSlot{T}"/>s for this host.</summary>
    internal SlotStore Slots { get; } = new();

    /// <summary>The recent log lines written in this host's flow, oldest first.</summary>
    internal Queue<LogLine> RecentLog { get; } = new();

    /// <summary>Raised at the end of every update frame (after tasks, destructions and scene loads).</summary>
    public event Action? FrameEnded;

    /// <summary>Raised for every log line written in this host's flow, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineLogged;

    /// <summary>
    /// Begins preparing the first scene on a worker ahead of <see cref="Start"/> (while settings are
    /// read and the window opens), when <see cref="HostOptions.PrepareFirstSceneOffThread"/> is on.
    /// Nothing of the scene runs: its file is read, its types are found and their bindings learned.
    /// </summary>
    public void PrepareFirstScene(string firstSceneName)
    {
        if (Options.PrepareFirstSceneOffThread && firstScenePrepared == null)
        {
            preparedSceneName = firstSceneName;
            firstScenePrepared = Task.Run(() => Resources.PrepareScene(firstSceneName));
        }
    }

    /// <summary>
    /// Runs the start-up hooks, shows the engine's splash and schedules the first scene, which is
    /// loaded in the first frame after the splash (and after its preparation on a worker, see
    /// <see cref="HostOptions.PrepareFirstSceneOffThread"/>).
    /// </summary>
    public void Start(string firstSceneName)
    {
        firstScene = firstSceneName;
        StartupHooks.Run(EngineAssemblies());
        if (preparedSceneName != firstSceneName)
        {
            firstScenePrepared = null;
        }

        PrepareFirstScene(firstSceneName);
        BuiltinSplashShowing = Options.BuiltinSplashSeconds > 0;
        splashEndsAt = Clock.Now + Options.BuiltinSplashSeconds;
    }

    /// <summary>Queues a platform event; safe from any thread. It is handled at the start of the next frame.</summary>
    public void Post(PlatformEvent e) => events.Enqueue(e);

    /// <summary>Asks the loop to quit at the end of this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Queues an action for the main thread; safe from any thread. It runs at the start of the next frame.</summary>
    public void PostToMainThread(Action action) => mainThreadWork.Enqueue(action);

    /// <summary>Stops the engine's splash at the next frame; safe from any thread.</summary>
    public void StopBuiltinSplash() => Interlocked.Exchange(ref splashStopRequested, 1);

    /// <summary>
    /// One update frame: clock; work posted from other threads; window events and platform events
    /// (focus, pause, quit); the input snapshot and button clicks; the engine splash; start hooks of new components; per-frame updates;
    /// frame tasks; end-of-frame waits; destructions and scene loads; request time-outs; quit hooks.
    /// </summary>
    public void RunFrame()
    {
        if (quitHooksRan)
        {
            return;
        }

        double now = Clock.Now;
        FrameDelta = FrameCount == 0 ? 0 : now - FrameTime;
        FrameTime = now;
        FrameCount++;

        RunMainThreadWork();
        Window?.ProcessEvents(this);
        HandlePlatformEvents();
        Input.BeginFrame();
        if (Input.HasEvents)
        {
            // What the game does with a press, a key or typed text may show in ways no member tells.
            Redraw.Raise();
        }

        pointer.Dispatch(Input);

        if (BuiltinSplashShowing && (Interlocked.Exchange(ref splashStopRequested, 0) == 1 || now >= splashEndsAt))
        {
            BuiltinSplashShowing = false;
            Redraw.Raise();
        }

        if (!BuiltinSplashShowing && firstScene != null && (firstScenePrepared?.IsCompleted ?? true))
        {
            string name = firstScene;
            firstScene = null;
            try
            {
                World.LoadSceneNow(firstScenePrepared?.GetAwaiter().GetResult() ?? Resources.LoadScene(name));
            }
            catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
            {
                LogConsole.Error($"The first scene '{name}' cannot be loaded: {e.Message}");
                StartFailed = true;
                RequestQuit();
            }
        }

        World.RunStartHooks();
        World.RunUpdates();
        Tasks.StepFrame();
        Tasks.StepEndOfFrame();
        World.FinishFrame();
        CheckTimeouts();
        FrameEnded?.Invoke();

        if (QuitRequested)
        {
            RunQuitHooks();
        }
    }

    /// <summary>
    /// Runs frames in real time until quit (or until <paramref name="stop"/> says so). With a window
    /// the loop keeps the display's pace: one update and one draw per draw interval, resting in
    /// between. Headless it runs an update every <see cref="HostOptions.UpdateInterval"/>, and at
    /// once when a task waits only for the next frame.
    /// </summary>
    public void Run(Func<bool>? stop = null)
    {
        double nextDraw = Clock.Now;
        while (!quitHooksRan && !(stop?.Invoke() ?? false))
        {
            double started = Clock.Now;
            RunFrame();
            if (Window != null)
            {
                if (Clock.Now >= nextDraw)
                {
                    Window.Draw(this);

                    // On a cadence, so that the frame's own work does not lower the rate; a loop
                    // that fell behind starts a new one rather than catching up in a burst.
                    nextDraw = Math.Max(nextDraw + Options.DrawInterval, Clock.Now);
                }

                Rest(nextDraw - Clock.Now);
                continue;
            }

            // A task that only waits for the next frame gets it at once, so per-frame steps cost
            // little more than their work; otherwise the loop rests until the next update is due.
            if (Tasks.WantsNextFrame)
            {
                // Offered to other threads, it is a rest too: on a busy machine the loop may wait
                // several scheduler ticks before it runs again, and no frame's work is in that wait.
                double before = Clock.Now;
                Thread.Yield();
                RestedSeconds += Clock.Now - before;
            }
            else
            {
                Rest(Options.UpdateInterval - (Clock.Now - started));
            }
        }
    }

    /// <summary>
    /// Destroys every object, stops every task, disposes what the host's slots own and leaves the
    /// calling flow without a current host.
    /// </summary>
    public void Dispose()
    {
        Tasks.StopAll();
        World.DestroyEverything();
        Slots.DisposeOwned();
        if (ownsLogFile)
        {
            ownsLogFile = false;
            LogConsole.CloseLogFile();
        }

        if (CurrentHost.Value == this)
        {
            CurrentHost.Value = null;
        }
    }

    internal static GameHost Require() => Current ?? throw new InvalidOperationException("No engine host is running.");

    internal void OnLineLogged(LogLine line) => LineLogged?.Invoke(line);

    internal void TrackTimeout(WebRequest request) => newTimedRequests.Enqueue(request);

    private void Rest(double seconds)
    {
        if (seconds > 0)
        {
            double before = Clock.Now;
#pragma warning disable RS0030 // The real frame loop rests until its next frame is due.
            Thread.Sleep(Math.Max(1, (int)Math.Ceiling(seconds * 1000)));
#pragma warning restore RS0030
            RestedSeconds += Clock.Now - before;
        }
    }

    private void RunMainThreadWork()
    {
        while (mainThreadWork.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                LogConsole.Error("Work posted to the main thread failed: " + e);
            }
        }
    }

    private void CheckTimeouts()
    {
        while (newTimedRequests.TryDequeue(out var added))
        {
            timedRequests.Add(added);
        }

        if (timedRequests.Count == 0)
        {
            return;
        }

        double now = Clock.Now;
        foreach (var r in timedRequests)
        {
            if (!r.IsDone && now >= r.Deadline)
            {
                r.TimeOut();
            }
        }

        timedRequests.RemoveAll(r => r.IsDone);
    }

    private void HandlePlatformEvents()
    {
        while (events.TryDequeue(out var e))
        {
            switch (e)
            {
                case PlatformEvent.FocusGained when !HasFocus:
                    HasFocus = true;
                    World.Broadcast("focus", c => c.OnFocus(true));
                    break;
                case PlatformEvent.FocusLost when HasFocus:
                    HasFocus = false;
                    World.Broadcast("focus", c => c.OnFocus(false));
                    break;
                case PlatformEvent.Paused when !IsPaused:
                    IsPaused = true;
                    World.Broadcast("pause", c => c.OnPause(true));
                    break;
                case PlatformEvent.Resumed when IsPaused:
                    IsPaused = false;
                    World.Broadcast("pause", c => c.OnPause(false));
                    break;
                case PlatformEvent.QuitRequested:
                    QuitRequested = true;
                    break;
            }
        }
    }

    private void RunQuitHooks()
    {
        quitHooksRan = true;
        World.Broadcast("quit", c => c.OnQuit());
    }

    /// <summary>
    /// The assemblies built on this engine, loaded now: assemblies load lazily, and a start-up hook
    /// must run before anything has touched its assembly.
    /// </summary>
    internal static List<Assembly> EngineAssemblies()
    {
        string engineName = typeof(GameHost).Assembly.GetName().Name!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<Assembly>();
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        if (Assembly.GetEntryAssembly() is { } entry)
        {
            pending.Enqueue(entry);
        }

        while (pending.Count > 0)
        {
            var asm = pending.Dequeue();
            if (!seen.Add(asm.FullName ?? asm.GetName().Name!))
            {
                continue;
            }

            var references = asm.GetReferencedAssemblies();
            bool onEngine = asm.GetName().Name == engineName || references.Any(r => r.Name == engineName);
            if (!onEngine)
            {
                continue;
            }

            result.Add(asm);
            foreach (var r in references)
            {
                try
                {
                    pending.Enqueue(Assembly.Load(r));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    _ = e;
                }
            }
        }

        return result;
    }
}
