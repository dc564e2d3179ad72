/*
 * Runs two game worlds one after the other on the same data folder, to show that coins, the
 * tutorial flag and unlocked dishes outlive the process. The first world must be disposed before
 * the second begins, and the folder is deleted only after both.
 */
using Engine.Prefs;
using Game.Tests.Support;
using Lindora.Game.Rules;

namespace Game.Tests.Flow;

public class RestartTests
{
    [Fact]
    public void The_restaurant_is_as_the_player_left_it_after_a_restart()
    {
        string data = GameWorld.NewDataFolder();
        int coins;
        using (var first = new GameWorld(data))
        {
            first.StartGame(ui => { ui.RoundSettings = new RoundSettings { CustomerCount = 1, FirstArrivalSeconds = 0.5f }; ui.Seed = 5; });
            first.Init.Progress.AddCoins(40);
            first.PlayOneCustomer();
            Assert.Equal(UnlockResult.Unlocked, first.Init.Progress.TryUnlock(DishCatalog.Find("noodles")!));
            // The sum is the 40 added coins plus the round's earnings, less the price of the
            // noodles.
            coins = first.Init.Progress.Coins;

            // Killed now, the process would leave this file behind.
            var onDisk = new PreferencesStore(Preferences.Store.FilePath);
            // A second store reads the file afresh, so these values cannot come from the first
            // store's memory.
            Assert.Equal(coins, onDisk.GetInt(GameProgress.CoinsKey));
            Assert.Contains("noodles", onDisk.GetString(GameProgress.DishesKey));
        }

        using (var second = new GameWorld(data))
        {
            second.StartGame();
            var progress = second.Init.Progress;

            Assert.Equal(coins, progress.Coins);
            Assert.True(progress.TutorialDone);
            Assert.True(progress.IsUnlocked(DishCatalog.Find("noodles")!));
            Assert.Contains($"{coins} 金币", second.DrawnTexts());
        }

        // After the host, whose analytics write into the folder until it ends.
        Directory.Delete(data, recursive: true);
    }
}
