namespace Lindora.Game.Login;

/// <summary>Where the player's login stands.</summary>
public enum LoginState
{
    /// <summary>Not logged in: before the first login, or after a logout.</summary>
    LoggedOut,

    /// <summary>The gateway has been asked and has not answered yet.</summary>
    LoggingIn,

    /// <summary>Logged in: the player's id and game server are known.</summary>
    LoggedIn,

    /// <summary>The gateway refused or could not be reached; the game plays on without a server.</summary>
    Failed,
}
