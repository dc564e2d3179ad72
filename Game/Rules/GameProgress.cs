using Bridge.Adapter.Prefs;

namespace Lindora.Game.Rules;

/// <summary>
/// What the player keeps between runs: coins, unlocked dishes and whether the tutorial is done.
/// Every change goes to the preferences at once, so killing the process loses nothing.
/// </summary>
public sealed class GameProgress
{
    /// <summary>Int key of the coins.</summary>
    public const string CoinsKey = "Lindora_Coins";

    /// <summary>String key of the unlocked dish ids, separated by commas.</summary>
    public const string DishesKey = "Lindora_Dishes";

    /// <summary>Int key, 1 once the tutorial is done.</summary>
    public const string TutorialKey = "Lindora_TutorialDone";

    private readonly BasePrefs prefs;

    // Ids of every edition are kept, so playing an older edition never forgets a newer dish.
    private readonly List<string> unlocked = new();

    /// <summary>Reads the progress from the preferences.</summary>
    public GameProgress(BasePrefs prefs)
    {
        this.prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        Reload();
    }

    /// <summary>Raised after every change, and after <see cref="Reload"/>.</summary>
    public event Action? Changed;

    /// <summary>The coins the player has.</summary>
    public int Coins { get; private set; }

    /// <summary>Whether the tutorial is done.</summary>
    public bool TutorialDone { get; private set; }

    /// <summary>The unlocked dishes of this edition, in menu order.</summary>
    public IReadOnlyList<Dish> Menu => DishCatalog.All.Where(IsUnlocked).ToList();

    /// <summary>Whether the dish is on the menu.</summary>
    public bool IsUnlocked(Dish dish) => dish.UnlockCost == 0 || unlocked.Contains(dish.Id);

    /// <summary>Reads everything again (after the preferences were deleted, say).</summary>
    public void Reload()
    {
        Coins = Math.Max(0, prefs.GetInt(CoinsKey, 0));
        TutorialDone = prefs.GetInt(TutorialKey, 0) == 1;
        unlocked.Clear();
        foreach (var id in (prefs.GetString(DishesKey, string.Empty) ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!unlocked.Contains(id))
            {
                unlocked.Add(id);
            }
        }

        Changed?.Invoke();
    }

    /// <summary>Adds earned coins.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The amount is negative.</exception>
    public void AddCoins(int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        if (amount == 0)
        {
            return;
        }

        // A purse that would overflow stays full rather than turning negative.
        Coins = (int)Math.Min(int.MaxValue, (long)Coins + amount);
        prefs.SetInt(CoinsKey, Coins);
        Changed?.Invoke();
    }

    /// <summary>Pays for a dish and puts it on the menu when the coins suffice.</summary>
    public UnlockResult TryUnlock(Dish dish)
    {
        ArgumentNullException.ThrowIfNull(dish);
        if (IsUnlocked(dish))
        {
            return UnlockResult.AlreadyUnlocked;
        }

        if (Coins < dish.UnlockCost)
        {
            return UnlockResult.NotEnoughCoins;
        }

        // The dish first: a kill between the two writes then leaves the player a dish unpaid,
        // never coins paid for nothing.
        unlocked.Add(dish.Id);
        prefs.SetString(DishesKey, string.Join(",", unlocked));
        Coins -= dish.UnlockCost;
        prefs.SetInt(CoinsKey, Coins);
        Changed?.Invoke();
        return UnlockResult.Unlocked;
    }

    /// <summary>Marks the tutorial as done.</summary>
    public void CompleteTutorial()
    {
        if (TutorialDone)
        {
            return;
        }

        TutorialDone = true;
        prefs.SetInt(TutorialKey, 1);
        Changed?.Invoke();
    }
}
