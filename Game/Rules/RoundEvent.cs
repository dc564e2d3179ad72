namespace Lindora.Game.Rules;

/// <summary>One thing that happened in a round.</summary>
/// <param name="Kind">What happened.</param>
/// <param name="Seat">The seat concerned, or -1.</param>
/// <param name="Dish">The dish concerned, or null.</param>
/// <param name="Coins">Coins paid (for a served customer), else 0.</param>
public sealed record RoundEvent(RoundEventKind Kind, int Seat = -1, Dish? Dish = null, int Coins = 0);
