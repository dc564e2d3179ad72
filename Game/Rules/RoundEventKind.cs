namespace Lindora.Game.Rules;

/// <summary>Something that happened in a round, for the screen to show once.</summary>
public enum RoundEventKind
{
    /// <summary>A customer sat down.</summary>
    CustomerArrived,

    /// <summary>A customer ran out of patience and left.</summary>
    CustomerLeft,

    /// <summary>A dish came off the stove.</summary>
    DishReady,

    /// <summary>A customer was served and paid.</summary>
    CustomerServed,

    /// <summary>The last customer is gone: the round is over.</summary>
    RoundOver,
}
