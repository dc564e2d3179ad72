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
    private readonly ConcurrentQueue<PlatformEvent> events = new();
    private readonly List<WebRequest> timedRequests = new();
    private readonly UIPointerDispatcher pointer = new();
    private string? firstScene;
    private double splashEndsAt;
    private bool quitHooksRan;

    /// <summary>Creates a host and makes it the current one.</summary>
    public GameHost(HostOptions options)
    {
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
            if (problem != null)
            {
                LogConsole.Warning(problem);
            }
        }

        Preferences = new PreferencesStore(Path.Combine(options.DataFolder, "prefs.json"));
        BuiltinSplash.Reset();
        MainThread.Clear();
        Current = this;
    }

    /// <summary>The host of this process, if one is running.</summary>
    public static GameHost? Current { get; private set; }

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

    /// <summary>Seconds since start-up at the start of the current frame.</summary>
    public double FrameTime { get; private set; }

    /// <summary>Length of the previous frame.</summary>
    public double FrameDelta { get; private set; }

    /// <summary>The current frame's number.</summary>
    public long FrameCount { get; private set; }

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

    /// <summary>Raised at the end of every update frame (after tasks, destructions and scene loads).</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Runs the start-up hooks, shows the engine's splash and schedules the first scene, which is
    /// loaded in the first frame after the splash.
    /// </summary>
    public void Start(string firstSceneName)
    {
        firstScene = firstSceneName;
        RunStartupHooks();
        BuiltinSplashShowing = Options.BuiltinSplashSeconds > 0;
        splashEndsAt = Clock.Now + Options.BuiltinSplashSeconds;
    }

    /// <summary>Queues a platform event; safe from any thread. It is handled at the start of the next frame.</summary>
    public void Post(PlatformEvent e) => events.Enqueue(e);

    /// <summary>Asks the loop to quit at the end of this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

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

        MainThread.RunPending(e => LogConsole.Error("Work posted to the main thread failed: " + e));
        Window?.ProcessEvents(this);
        HandlePlatformEvents();
        Input.BeginFrame();
        pointer.Dispatch(Input);

        if (BuiltinSplashShowing && (BuiltinSplash.TakeStopRequest() || now >= splashEndsAt))
        {
            BuiltinSplashShowing = false;
        }

        if (!BuiltinSplashShowing && firstScene != null)
        {
            string name = firstScene;
            firstScene = null;
            try
            {
                World.LoadSceneNow(name);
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

    /// <summary>Runs frames in real time until quit (or until <paramref name="stop"/> says so), drawing when due.</summary>
    public void Run(Func<bool>? stop = null)
    {
        double nextDraw = 0;
        while (!quitHooksRan && !(stop?.Invoke() ?? false))
        {
            double started = Clock.Now;
            RunFrame();
            if (Window != null && Clock.Now >= nextDraw)
            {
                Window.Draw(this);
                nextDraw = Clock.Now + Options.DrawInterval;
            }

            // A task that only waits for the next frame gets it at once, so per-frame steps cost
            // little more than their work; otherwise the loop rests until the next update is due.
            double rest = Options.UpdateInterval - (Clock.Now - started);
            if (Tasks.WantsNextFrame)
            {
                Thread.Yield();
            }
            else if (rest > 0)
            {
#pragma warning disable RS0030 // The real frame loop rests until its next update is due.
                Thread.Sleep(Math.Max(1, (int)Math.Round(rest * 1000)));
#pragma warning restore RS0030
            }
        }
    }

    /// <summary>Destroys every object, stops every task and leaves the process without a current host.</summary>
    public void Dispose()
    {
        Tasks.StopAll();
        World.DestroyEverything();
        LogConsole.CloseLogFile();
        if (Current == this)
        {
            Current = null;
        }
    }

    internal static GameHost Require() => Current ?? throw new InvalidOperationException("No engine host is running.");

    internal void TrackTimeout(WebRequest request)
    {
        lock (timedRequests)
        {
            timedRequests.Add(request);
        }
    }

    private void CheckTimeouts()
    {
        lock (timedRequests)
        {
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

    private static void RunStartupHooks()
    {
        foreach (var asm in EngineAssemblies())
        {
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }

            foreach (var type in types)
            {
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.GetCustomAttribute<StartupHookAttribute>() != null && m.GetParameters().Length == 0)
                    {
                        try
                        {
                            m.Invoke(null, null);
                        }
                        catch (TargetInvocationException e)
                        {
                            LogConsole.Error($"The start-up hook {type.Name}.{m.Name} failed: {e.InnerException}");
                        }
                    }
                }
            }
        }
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
