using Engine;

namespace Sdk.Ads;

/// <summary>
/// The rewarded-video ad mediation SDK of this desktop build. Ads come from a sandbox network whose
/// behaviour <see cref="Settings"/> chooses; a shown ad plays through <see cref="Presenter"/>; every
/// event reaches the listeners on the SDK's own thread. Every call is recorded in <see cref="Calls"/>.
/// Safe to call from any thread.
/// </summary>
public static class AdSdk
{
    // Each host has an SDK of its own, as each process on a device has one.
    private static readonly HostSlot<AdSdkState> Slot = new(() => new AdSdkState(), disposeWithHost: true);

    /// <summary>
    /// Where the SDK writes its own problems (a listener or presenter that threw); nothing is written
    /// while it is null. Ids and settings are never written.
    /// </summary>
    public static Action<string>? LogWriter
    {
        get => State.LogWriter;
        set => State.LogWriter = value;
    }

    /// <summary>How loads and shows behave from now on.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value of the new settings cannot work.</exception>
    public static AdSdkSettings Settings
    {
        get { var s = State; lock (s.Gate) { return s.Settings; } }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            var s = State;
            lock (s.Gate) { s.Settings = value; }
        }
    }

    /// <summary>Where shown ads play from now on; headless unless set.</summary>
    public static IAdPresenter Presenter
    {
        get { var s = State; lock (s.Gate) { return s.Presenter; } }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var s = State;
            lock (s.Gate) { s.Presenter = value; }
        }
    }

    /// <summary>
    /// The time the SDK's delays and timers run on: the system's unless set (a test steps a manual
    /// one). What is already under way keeps the time left to it.
    /// </summary>
    public static TimeProvider TimeProvider
    {
        get => State.Events.Time;
        set => State.Events.Time = value;
    }

    /// <summary>Whether the SDK has been initialised with an app id; loads fail until then.</summary>
    public static bool IsInitialized
    {
        get { var s = State; lock (s.Gate) { return s.Initialized; } }
    }

    /// <summary>Every recorded call so far, oldest first.</summary>
    public static IReadOnlyList<AdSdkCall> Calls
    {
        get { var s = State; lock (s.Gate) { return s.CallRecord.ToArray(); } }
    }

    /// <summary>The managed id of the thread on which every event arrives.</summary>
    public static int EventThreadId => State.Events.ManagedThreadId;

    /// <summary>How far the SDK's own timeline has run.</summary>
    internal static TimeSpan Elapsed => State.Events.Elapsed;

    private static AdSdkState State => Slot.Value;

    /// <summary>
    /// Initialises the SDK for the game's app id. An empty id leaves the SDK uninitialised, so later
    /// loads fail with <see cref="AdError.NotInitializedCode"/>, as they would with a rejected id.
    /// </summary>
    public static void Init(string? appId)
    {
        var s = State;
        lock (s.Gate)
        {
            s.CallRecord.Add(new AdSdkCall(AdSdkOperation.Init, AppId: appId));
            s.Initialized = !string.IsNullOrEmpty(appId);
        }
    }

    /// <summary>Asks the user for the runtime permissions the SDK needs; a desktop needs none.</summary>
    public static void RequestPermissionsIfNecessary() => Record(new AdSdkCall(AdSdkOperation.RequestPermissions));

    internal static void Record(AdSdkCall call)
    {
        var s = State;
        lock (s.Gate)
        {
            s.CallRecord.Add(call);
        }
    }

    internal static void Post(TimeSpan delay, Action action) => State.Events.Post(delay, action);

    /// <summary>Runs one call into outside code (a listener, a presenter) so that its failure stays its own.</summary>
    internal static void Guard(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            State.Log($"[AdSdk] {what} threw {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Puts the playback on the screen unless another ad is there.</summary>
    internal static bool TryTakeScreen(AdPlayback playback)
    {
        var s = State;
        lock (s.Gate)
        {
            if (s.OnScreen != null)
            {
                return false;
            }

            s.OnScreen = playback;
            return true;
        }
    }

    internal static void ReleaseScreen(AdPlayback playback)
    {
        var s = State;
        lock (s.Gate)
        {
            if (s.OnScreen == playback)
            {
                s.OnScreen = null;
            }
        }
    }
}
