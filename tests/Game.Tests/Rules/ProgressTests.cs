/*
 * Tests the saved state of the restaurant, its coins, unlocked dishes and tutorial flag, on top of
 * an in-memory preferences store. Most checks build a second GameProgress on the same store, which
 * stands for a new start and shows whether a change was really written. The remaining tests cover
 * damaged or foreign stored values and the upper limit of the coins.
 */
using Game.Tests.Support;
using Lindora.Game.Rules;

namespace Game.Tests.Rules;

public class ProgressTests
{
    private readonly MemoryPrefs prefs = new();

    [Fact]
    public void A_new_restaurant_has_no_coins_the_free_dishes_and_the_tutorial_ahead()
    {
        var progress = new GameProgress(prefs);

        Assert.Equal(0, progress.Coins);
        Assert.False(progress.TutorialDone);
        Assert.Equal(DishCatalog.All.Where(d => d.UnlockCost == 0), progress.Menu);
        // Reading the defaults must not store them: a new restaurant leaves the preferences
        // untouched until something changes.
        Assert.Equal(0, prefs.Writes);
    }

    /// <summary>
    /// The noodles cost 40, so the first three rows are one coin short, exact (0 left) and with
    /// change (100 - 40 = 60). The egg is free and thus unlocked from the start; trying to buy it
    /// takes nothing.
    /// </summary>
    [Theory]
    [InlineData(39, "noodles", UnlockResult.NotEnoughCoins, 39, false)]
    [InlineData(40, "noodles", UnlockResult.Unlocked, 0, true)]
    [InlineData(100, "noodles", UnlockResult.Unlocked, 60, true)]
    [InlineData(100, "egg", UnlockResult.AlreadyUnlocked, 100, true)]
    public void Unlocking_pays_the_dish_price_only_when_the_coins_suffice(int coins, string dishId, UnlockResult expected, int coinsAfter, bool unlockedAfter)
    {
        var progress = new GameProgress(prefs);
        progress.AddCoins(coins);
        var dish = DishCatalog.Find(dishId)!;

        Assert.Equal(expected, progress.TryUnlock(dish));

        Assert.Equal(coinsAfter, progress.Coins);
        Assert.Equal(unlockedAfter, progress.IsUnlocked(dish));
        var reread = new GameProgress(prefs);
        Assert.Equal(coinsAfter, reread.Coins);
        Assert.Equal(unlockedAfter, reread.IsUnlocked(dish));
    }

    [Fact]
    public void Every_change_is_written_at_once_and_read_back_by_a_new_start()
    {
        var progress = new GameProgress(prefs);
        int changes = 0;
        progress.Changed += () => changes++;
        progress.AddCoins(50);
        progress.TryUnlock(DishCatalog.Find("noodles")!);
        progress.CompleteTutorial();
        progress.CompleteTutorial();
        progress.AddCoins(0);

        // The three changes are the 50 coins, the unlock, which counts once although it alters
        // both coins and dishes, and the first CompleteTutorial. Repeating that call or adding 0
        // coins changes nothing and so raises no event.
        Assert.Equal(3, changes);
        var reread = new GameProgress(prefs);
        Assert.Equal(10, reread.Coins);
        Assert.True(reread.TutorialDone);
        Assert.Contains(DishCatalog.Find("noodles")!, reread.Menu);
        Assert.Throws<ArgumentOutOfRangeException>(() => progress.AddCoins(-1));
    }

    [Fact]
    public void Dishes_of_another_edition_stay_unlocked_when_this_one_unlocks_more()
    {
        prefs.SetString(GameProgress.DishesKey, "milktea,fondue");
        var progress = new GameProgress(prefs);
        progress.AddCoins(40);

        Assert.Equal(UnlockResult.Unlocked, progress.TryUnlock(DishCatalog.Find("noodles")!));

        // Unlocking appends to the stored list and keeps ids that are not on this menu. Rewriting
        // the list from the menu alone would lose them.
        Assert.Equal("milktea,fondue,noodles", prefs.Values[GameProgress.DishesKey]);
        Assert.DoesNotContain(progress.Menu, d => d.Id == "fondue");
    }

    [Fact]
    public void Stored_values_that_make_no_sense_read_as_a_new_restaurant()
    {
        // Each value is invalid in its own way: a negative purse reads as 0, a tutorial flag of 7
        // does not count as done, and a list of blanks and commas names no dish, which leaves the
        // two free ones.
        prefs.SetInt(GameProgress.CoinsKey, -5);
        prefs.SetInt(GameProgress.TutorialKey, 7);
        prefs.SetString(GameProgress.DishesKey, " ,, ");

        var progress = new GameProgress(prefs);

        Assert.Equal(0, progress.Coins);
        Assert.False(progress.TutorialDone);
        Assert.Equal(2, progress.Menu.Count);
    }

    [Fact]
    public void A_purse_at_the_top_stays_full()
    {
        var progress = new GameProgress(prefs);
        progress.AddCoins(int.MaxValue - 1);
        // A plain int addition would overflow here and turn negative; the sum has to stop at
        // int.MaxValue.
        progress.AddCoins(10);

        Assert.Equal(int.MaxValue, progress.Coins);
    }
}
