namespace Lindora.Game.Rules;

/// <summary>What became of a tap on a seat.</summary>
public enum ServeResult
{
    /// <summary>The customer got the dish and paid.</summary>
    Served,

    /// <summary>Nobody waits at that seat.</summary>
    NoCustomer,

    /// <summary>The ordered dish is not on the tray.</summary>
    DishNotReady,

    /// <summary>The round is over.</summary>
    RoundOver,
}
