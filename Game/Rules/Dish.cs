namespace Lindora.Game.Rules;

/// <summary>One dish of the menu.</summary>
/// <param name="Id">The key under which the dish is saved; never changes.</param>
/// <param name="Name">The name the player reads.</param>
/// <param name="Price">Coins a customer pays for it, before the tip.</param>
/// <param name="UnlockCost">Coins it costs to put it on the menu; 0 for the dishes a new restaurant has.</param>
/// <param name="CookSeconds">How long the stove takes to cook it.</param>
/// <param name="IsNew">Marked as new on the menu (the dish a hot update brought).</param>
public sealed record Dish(string Id, string Name, int Price, int UnlockCost, float CookSeconds, bool IsNew = false);
