namespace Lindora.Game.Rules;

/// <summary>What became of a request to unlock a dish.</summary>
public enum UnlockResult
{
    /// <summary>The coins were paid and the dish is on the menu.</summary>
    Unlocked,

    /// <summary>The dish was on the menu already; nothing was paid.</summary>
    AlreadyUnlocked,

    /// <summary>Too few coins; nothing changed.</summary>
    NotEnoughCoins,
}
