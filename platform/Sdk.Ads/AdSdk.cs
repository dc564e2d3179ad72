namespace Sdk.Ads;

/// <summary>
/// The rewarded-video ad mediation SDK of this desktop build. Ads come from a sandbox network whose
/// behaviour <see cref="Settings"/> chooses; a shown ad plays through <see cref="Presenter"/>; every
/// event reaches the listeners on the SDK's own thread. Every call is recorded in <see cref="Calls"/>.
/// Safe to call from any thread.
/// </summary>
public static class AdSdk
{
    private static readonly object Gate = new();
    private static readonly List<AdSdkCall> CallRecord = new();
    private static readonly AdEventThread Events = new("AdSdk events", Log);
    private static AdSdkSettings settings = new();
    private static IAdPresenter presenter = new HeadlessAdPresenter();
    private static bool initialized;
    private static AdPlayback? onScreen;

    /// <summary>
    /// Where the SDK writes its own problems (a listener or presenter that threw); nothing is written
    /// while it is null. Ids and settings are never written.
    /// </summary>
    public static Action<string>? LogWriter { get; set; }

    /// <summary>How loads and shows behave from now on.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value of the new settings cannot work.</exception>
    public static AdSdkSettings Settings
    {
        get { lock (Gate) { return settings; } }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            lock (Gate) { settings = value; }
        }
    }

    /// <summary>Where shown ads play from now on; headless unless set.</summary>
    public static IAdPresenter Presenter
    {
        get { lock (Gate) { return presenter; } }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) { presenter = value; }
        }
    }

    /// <summary>
    /// The time the SDK's delays and timers run on: the system's unless set (a test steps a manual
    /// one). What is already under way keeps the time left to it.
    /// </summary>
    public static TimeProvider TimeProvider
    {
        get => Events.Time;
        set => Events.Time = value;
    }

    /// <summary>Whether the SDK has been initialised with an app id; loads fail until then.</summary>
    public static bool IsInitialized
    {
        get { lock (Gate) { return initialized; } }
    }

    /// <summary>Every recorded call so far, oldest first.</summary>
    public static IReadOnlyList<AdSdkCall> Calls
    {
        get { lock (Gate) { return CallRecord.ToArray(); } }
    }

    /// <summary>The managed id of the thread on which every event arrives.</summary>
    public static int EventThreadId => Events.ManagedThreadId;

    /// <summary>
    /// Initialises the SDK for the game's app id. An empty id leaves the SDK uninitialised, so later
    /// loads fail with <see cref="AdError.NotInitializedCode"/>, as they would with a rejected id.
    /// </summary>
    public static void Init(string? appId)
    {
        lock (Gate)
        {
            CallRecord.Add(new AdSdkCall(AdSdkOperation.Init, AppId: appId));
            initialized = !string.IsNullOrEmpty(appId);
        }
    }

    /// <summary>Asks the user for the runtime permissions the SDK needs; a desktop needs none.</summary>
    public static void RequestPermissionsIfNecessary() => Record(new AdSdkCall(AdSdkOperation.RequestPermissions));

    /// <summary>
    /// Forgets the calls, the initialisation, the ad on the screen and every pending event, and puts
    /// back the default settings, presenter and time (a test starting afresh).
    /// </summary>
    public static void Reset()
    {
        Events.CancelAll();
#pragma warning disable RS0030 // Back to the system's time, as at the start.
        Events.Time = TimeProvider.System;
#pragma warning restore RS0030
        lock (Gate)
        {
            CallRecord.Clear();
            initialized = false;
            onScreen = null;
            settings = new AdSdkSettings();
            presenter = new HeadlessAdPresenter();
        }
    }

    internal static void Record(AdSdkCall call)
    {
        lock (Gate)
        {
            CallRecord.Add(call);
        }
    }

    internal static void Post(TimeSpan delay, Action action) => Events.Post(delay, action);

    /// <summary>How far the SDK's own timeline has run.</summary>
    internal static TimeSpan Elapsed => Events.Elapsed;

    /// <summary>Runs one call into outside code (a listener, a presenter) so that its failure stays its own.</summary>
    internal static void Guard(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log($"[AdSdk] {what} threw {e.GetType().Name}: {e.Message}");
        }
    }

    private static void Log(string text)
    {
        try
        {
            LogWriter?.Invoke(text);
        }
        catch (Exception)
        {
            // A failing log writer has nowhere to be reported; the events go on without it.
        }
    }

    /// <summary>Puts the playback on the screen unless another ad is there.</summary>
    internal static bool TryTakeScreen(AdPlayback playback)
    {
        lock (Gate)
        {
            if (onScreen != null)
            {
                return false;
            }

            onScreen = playback;
            return true;
        }
    }

    internal static void ReleaseScreen(AdPlayback playback)
    {
        lock (Gate)
        {
            if (onScreen == playback)
            {
                onScreen = null;
            }
        }
    }
}
