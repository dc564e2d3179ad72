namespace Bridge.Adapter.SDK;

/// <summary>The names of the game's analytics events.</summary>
public abstract class UserAna
{
    /// <summary>The game started.</summary>
    public const string Pomela_Start = "Pomela_Start";

    /// <summary>The player logged in.</summary>
    public const string Pomela_LogIn = "Pomela_LogIn";
}
