namespace Lindora.Game.Rules;

/// <summary>Where a customer is in the round.</summary>
public enum CustomerState
{
    /// <summary>Seated, waiting for the order.</summary>
    Waiting,

    /// <summary>Got the order and paid.</summary>
    Served,

    /// <summary>Ran out of patience and left without paying.</summary>
    Left,
}
