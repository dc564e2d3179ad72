using Bridge.Adapter.Prefs;

namespace Bridge.Adapter.SDK;

/// <summary>
/// The platform SDK of one build: store initialisation, the player's identity, login, custom
/// events and the logout notice. The launcher and the game reach it only through <see cref="SDK"/>.
/// </summary>
public abstract class SDKBase
{
    /// <summary>The preference under which adapters without a platform identity keep their device id.</summary>
    protected const string Prefs_LoginDeviceGUID = "LoginDeviceGUID";

    /// <summary>
    /// Raised by <see cref="CallEvent_Logout"/>. A field-like event, so adding and removing handlers
    /// is the lock-free compare-and-exchange loop that concurrent adders need.
    /// </summary>
    public event Action? Event_Logout;

    /// <summary>
    /// The game server that the login gateway handed out at the last login; empty after a failed
    /// login, null in an adapter that never logs in.
    /// </summary>
    public string? MiniGameServUrl { get; protected set; }

    /// <summary>The package name of the build.</summary>
    public string PackName => ProjectSettings.Config.GetPackName();

    /// <summary>The version text "L.M.R".</summary>
    public string PackVersion => ProjectSettings.Config.GameVer;

    /// <summary>The numeric version L × 10000 + M × 100 + R.</summary>
    public int VersionCode
    {
        get
        {
            ProjectConfig config = ProjectSettings.Config;
            return (config.GameVersion_L * 10000) + (config.GameVersion_M * 100) + config.GameVersion_R;
        }
    }

    /// <summary>The game's technical name from the project configuration.</summary>
    public string GameName => ProjectSettings.Config.GameName;

    /// <summary>The platform name that the implementation reports.</summary>
    public abstract string? OperationSystem { get; protected set; }

    /// <summary>The player's user id.</summary>
    public abstract string? Uid { get; protected set; }

    /// <summary>The device id.</summary>
    public abstract string? DeviceId { get; protected set; }

    /// <summary>The header of the implementation's log lines.</summary>
    protected abstract string LogHeader { get; }

    /// <summary>
    /// Starts the initialisation. It ends only when the implementation invokes one of the two
    /// actions (the failure action with a message), possibly before this returns.
    /// </summary>
    public abstract void Init(Action? successAction, Action<string>? failedAction);

    /// <summary>Sends a custom event of the game to the platform; dropped by the base.</summary>
    public virtual void LogCustomEvent(string evName, Dictionary<string, object> eventArgs)
    {
    }

    /// <summary>Called by the launch sequence after a failed initialisation; the base does nothing.</summary>
    public virtual void ProcessSDKInitFailed()
    {
    }

    /// <summary>Tells the logout handlers; nothing happens without one.</summary>
    public void CallEvent_Logout() => Event_Logout?.Invoke();

    /// <summary>
    /// The device id of this installation: the stored one, or a new identifier that is stored for
    /// the next runs when none (or an empty one) is stored.
    /// </summary>
    protected static string LoadDeviceId()
    {
        BasePrefs prefs = PrefsAdapter.Current;
        string? stored = prefs.GetString(Prefs_LoginDeviceGUID, string.Empty);
        if (!string.IsNullOrEmpty(stored))
        {
            return stored;
        }

        string created = Guid.NewGuid().ToString("D");
        prefs.SetString(Prefs_LoginDeviceGUID, created);
        return created;
    }
}
