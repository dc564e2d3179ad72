namespace Lindora.Game.Rules;

/// <summary>Every dish of this edition, cheapest to unlock first.</summary>
public static class DishCatalog
{
    /// <summary>The dishes of this edition.</summary>
    public static IReadOnlyList<Dish> All { get; } =
    [
        new Dish("egg", "荷包蛋", Price: 6, UnlockCost: 0, CookSeconds: 1.0f),
        new Dish("burger", "汉堡", Price: 10, UnlockCost: 0, CookSeconds: 1.5f),
        new Dish("noodles", "牛肉面", Price: 14, UnlockCost: 40, CookSeconds: 2.0f),
        new Dish("dumplings", "饺子", Price: 18, UnlockCost: 90, CookSeconds: 2.2f),
#if UPDATE_EDITION
        new Dish("milktea", "珍珠奶茶", Price: 20, UnlockCost: 120, CookSeconds: 1.8f, IsNew: true),
#endif
        new Dish("cake", "草莓蛋糕", Price: 24, UnlockCost: 160, CookSeconds: 2.6f),
    ];

    /// <summary>The dish with that id in this edition, or null.</summary>
    public static Dish? Find(string id) => All.FirstOrDefault(d => d.Id == id);
}
