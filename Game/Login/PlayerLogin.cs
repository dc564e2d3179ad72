using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Bridge.Logger;
using BridgeScripts.Adapter;

namespace Lindora.Game.Login;

/// <summary>
/// The player's login at the game's login gateway, which hands out the game server's address.
/// The player is the platform SDK's user when it has one, else a guest account of this
/// installation, kept in the preferences. A platform adapter that has logged in already (the
/// editor's) has its game server taken as it is, once per run.
/// </summary>
public sealed class PlayerLogin
{
    /// <summary>String key of this installation's guest id.</summary>
    public const string GuestIdKey = "Lindora_GuestId";

    private const string LogHeader = "PlayerLogin";

    private readonly BasePrefs prefs;
    private bool platformLoginTaken;

    // Counts logins and logouts: an answer to an older login is dropped.
    private int attempt;

    /// <summary>A login for the player whose guest id <paramref name="prefs"/> keep.</summary>
    public PlayerLogin(BasePrefs prefs)
    {
        this.prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
    }

    /// <summary>Raised on the main thread whenever <see cref="State"/> changes.</summary>
    public event Action? Changed;

    /// <summary>Where the login stands.</summary>
    public LoginState State { get; private set; }

    /// <summary>The logged-in player's id, or null.</summary>
    public string? PlayerId { get; private set; }

    /// <summary>The game server the gateway handed out, or null.</summary>
    public string? GameServerUrl { get; private set; }

    /// <summary>Why the last login failed, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// This installation's guest id (32 hex digits), made and stored on first use; deleting the
    /// preferences makes a new guest.
    /// </summary>
    public string GuestId
    {
        get
        {
            string? stored = prefs.GetString(GuestIdKey, string.Empty);
            if (string.IsNullOrEmpty(stored))
            {
                stored = Guid.NewGuid().ToString("N");
                prefs.SetString(GuestIdKey, stored);
            }

            return stored;
        }
    }

    /// <summary>Logs the player in, unless logged in or logging in already; the outcome comes later, on the main thread.</summary>
    public void LogIn()
    {
        if (State is LoginState.LoggingIn or LoginState.LoggedIn)
        {
            return;
        }

        SDKBase platform = SingletonAdapter<SDK, SDKBase>.Current;
        string account = string.IsNullOrEmpty(platform.Uid) ? "guest-" + GuestId[..16] : platform.Uid;
        int mine = ++attempt;
        Set(LoginState.LoggingIn, null, null, null);
        if (!platformLoginTaken && !string.IsNullOrEmpty(platform.MiniGameServUrl))
        {
            platformLoginTaken = true;
            Succeed(mine, account, platform.MiniGameServUrl);
            return;
        }

        // This sample's players log in with an account and no platform code: the gateway's editor login.
        MiniGameServ.ServLogin_Editor(
            account,
            result => Succeed(mine, string.IsNullOrEmpty(result.openid) ? account : result.openid, result.loginUrl),
            error => Fail(mine, error));
    }

    /// <summary>Forgets the player; an answer still on its way is dropped.</summary>
    public void LogOut()
    {
        attempt++;
        if (State != LoginState.LoggedOut)
        {
            TamskLogger.Log(LogHeader, $"logout, player = {PlayerId}");
            Set(LoginState.LoggedOut, null, null, null);
        }
    }

    private void Succeed(int mine, string playerId, string? gameServer)
    {
        if (mine != attempt)
        {
            return;
        }

        TamskLogger.Log(TamskLogger.TextCol.Green, LogHeader, $"login success, player = {playerId}, game server = {gameServer}");
        Set(LoginState.LoggedIn, playerId, gameServer, null);
    }

    private void Fail(int mine, string? error)
    {
        if (mine != attempt)
        {
            return;
        }

        TamskLogger.Error(LogHeader, "login failed - " + error);
        Set(LoginState.Failed, null, null, string.IsNullOrEmpty(error) ? "未知错误" : error);
    }

    private void Set(LoginState state, string? playerId, string? gameServer, string? failure)
    {
        State = state;
        PlayerId = playerId;
        GameServerUrl = gameServer;
        Failure = failure;
        Changed?.Invoke();
    }
}
