using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Bridge.Logger;
using BridgeScripts.Adapter;
using Engine.Scenes;
using Lindora.Game.Analytics;
using Lindora.Game.Login;
using Lindora.Game.Rules;

namespace Lindora.Game;

/// <summary>
/// The first of the game's three root objects: reads the player's progress from the preferences,
/// starts the analytics and logs the player in. The other roots find it through
/// <see cref="LoadedScenes.FindFirst{T}"/>.
/// </summary>
public sealed class GameInit : SceneComponent
{
    private const string LogHeader = "GameInit";

    private bool loginReported;
    private SDKBase? platform;

    /// <summary>The player's progress, from creation on.</summary>
    public GameProgress Progress { get; private set; } = null!;

    /// <summary>The player's login at the gateway, from creation on.</summary>
    public PlayerLogin Login { get; private set; } = null!;

    /// <summary>The running game's setup, or null before the game's roots exist.</summary>
    public static GameInit? Find() => LoadedScenes.FindFirst<GameInit>();

    /// <summary>Sends "Pomela_LogIn" once per run: the player has entered the restaurant.</summary>
    public void ReportLogIn()
    {
        if (loginReported)
        {
            return;
        }

        loginReported = true;
        ShuShuSDK.Instance.SendEvent(UserAna.Pomela_LogIn, new Dictionary<string, object>
        {
            ["coins"] = Progress.Coins,
            ["dishes"] = Progress.Menu.Count,
            ["tutorial_done"] = Progress.TutorialDone,
        });
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        // The launcher installs the adapter before the hand-over; Init does nothing then.
        PrefsAdapter.Init();
        Progress = new GameProgress(PrefsAdapter.Current);
        Login = new PlayerLogin(PrefsAdapter.Current);
        Login.Changed += OnLoginChanged;
        StartAnalytics();
        TamskLogger.Log(TamskLogger.TextCol.Green, LogHeader, $"{GameEdition.Title} ({GameEdition.Name} {GameEdition.Version}) ready: {Progress.Coins} coins, {Progress.Menu.Count} dishes.");
        if (platform != null)
        {
            // The platform tells of a logout (an account switch, say) through this event.
            platform.Event_Logout += OnLogout;
            Login.LogIn();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (platform != null)
        {
            platform.Event_Logout -= OnLogout;
        }
    }

    private void StartAnalytics()
    {
        if (!SingletonAdapter<SDK, SDKBase>.IsEverCallInit)
        {
            // The analytics take the player's identity from the SDK facade.
            TamskLogger.Error(LogHeader, "the SDK adapter is not installed, analytics not started.");
            return;
        }

        platform = SingletonAdapter<SDK, SDKBase>.Current;
        ShuShuSDK.Instance.Init();

        // Every later event carries these, so the receiver can tell editions and platforms apart.
        ShuShuSDK.Instance.SetSuperProperties(new Dictionary<string, object>
        {
            ["edition"] = GameEdition.IsUpdate ? "update" : "packaged",
            ["game_version"] = GameEdition.Version,
            ["platform"] = SDK.OperateSystem ?? "unknown",
        });
        ShuShuSDK.Instance.SendEvent(UserAna.Pomela_Start, new Dictionary<string, object>
        {
            ["edition"] = GameEdition.IsUpdate ? "update" : "packaged",
            ["game_version"] = GameEdition.Version,
            ["coins"] = Progress.Coins,
        });
    }

    private void OnLoginChanged()
    {
        if (Login.State != LoginState.LoggedIn)
        {
            return;
        }

        // The wrapper bound the platform's identity at its start (none on the store build): the
        // player is known only now. A platform without a device id gets the installation's guest id.
        ShuShuSDK.Instance.SetDistinctId(SDK.DeviceId ?? Login.GuestId);
        ShuShuSDK.Instance.Login(Login.PlayerId);
        ShuShuSDK.Instance.UserSet(new Dictionary<string, object>
        {
            ["coins"] = Progress.Coins,
            ["dishes"] = Progress.Menu.Count,
            ["tutorial_done"] = Progress.TutorialDone,
        });
        GameEvents.Send(GameEvents.Login, new Dictionary<string, object>
        {
            ["game_server"] = Login.GameServerUrl ?? string.Empty,
        });
    }

    private void OnLogout()
    {
        if (Login.State != LoginState.LoggedIn)
        {
            Login.LogOut();
            return;
        }

        // Sent while the account is still bound, so that the logout is the player's.
        GameEvents.Send(GameEvents.Logout, new Dictionary<string, object> { ["coins"] = Progress.Coins });
        ShuShuSDK.Instance.Login(null);
        Login.LogOut();
    }
}
