/*
 * Plays the game from the loading canvas to the summary screen as a player would, by clicking the
 * real buttons in a simulated host and checking toasts, drawn texts, progress and logs. A test
 * builds a GameWorld, may set a short round and a seed in the StartGame callback, and then steps
 * time until the state it needs is reached. The advert tests choose the outcome of the simulated
 * ad SDK, and the analytics test reads back what the development services received.
 */
using System.Text.Json.Nodes;
using Bridge.Adapter.SDK;
using Engine.UI;
using Game.Tests.Support;
using Lindora.Game;
using Lindora.Game.Rules;
using Sdk.Ads;

namespace Game.Tests.Flow;

public class GameFlowTests
{
    /// <summary>
    /// One customer, arriving after half a second, keeps a round short. It is shared by the tests,
    /// which vary it with a copy instead of changing it.
    /// </summary>
    private static readonly RoundSettings OneCustomer = new() { CustomerCount = 1, FirstArrivalSeconds = 0.5f };

    [Fact]
    public void The_game_takes_the_screen_from_the_loading_canvas()
    {
        using var world = new GameWorld();
        Assert.True(world.LoadingCanvasObject.ActiveInHierarchy);
        world.StartGame();

        Assert.False(world.LoadingCanvasObject.ActiveInHierarchy);
        var texts = world.DrawnTexts();
        Assert.Contains(GameEdition.Title, texts);
        Assert.Contains("开始营业", texts);
        Assert.Contains("调试", texts);
        // The list is in draw order, so the debugger's canvas comes after the game's and lies on
        // top of it. Exact equality also shows that no loading canvas is left in the list.
        Assert.Equal([world.Ui.Canvas!, world.Debugger.SceneObject.GetComponentInChildren<Canvas>()!], UILayout.CanvasesInDrawOrder());
    }

    [Fact]
    public void A_round_is_played_with_the_pointer_and_its_coins_are_earned()
    {
        using var world = new GameWorld();
        world.StartGame(ui => { ui.RoundSettings = OneCustomer; ui.Seed = 1; });
        Assert.False(world.Init.Progress.TutorialDone);

        int earned = world.PlayOneCustomer();

        Assert.True(earned > 0);
        Assert.Equal(earned, world.Init.Progress.Coins);
        Assert.True(world.Init.Progress.TutorialDone);
        Assert.Contains($"本轮收入 {earned} 金币", world.DrawnTexts());
        world.Click(world.Ui.Summary.BackButton);
        // The coins must be shown on the title screen too, after the way back from the summary.
        Assert.Contains($"{earned} 金币", world.DrawnTexts());
        Assert.True(world.Ui.Title.Root.ActiveSelf);
    }

    [Fact]
    public void Taps_that_cannot_work_are_told_not_crashed_on()
    {
        using var world = new GameWorld();
        // Two customers share a single seat, so whoever comes first is bound to be at Seats[0].
        world.StartGame(ui => { ui.RoundSettings = OneCustomer with { CustomerCount = 2, SeatCount = 1 }; ui.Seed = 2; });
        var ui = world.Ui;
        world.Click(ui.Title.StartButton);
        world.StepUntil(() => ui.Restaurant.Round!.Seats[0] != null);
        var order = ui.Restaurant.Round!.Seats[0]!.Order;

        // Nothing has been cooked yet, so tapping the seat must name the ordered dish as still to
        // be made.
        world.Click(ui.Restaurant.SeatButtons[0]);
        Assert.Equal($"{order.Name}还没做好，先点下方的菜品烹饪", ui.Toast.Current);
        world.Click(ui.Restaurant.DishButtons[order.Id]);
        // The ordered dish is now on the stove, so a second tap on any dish is refused, whichever
        // one the dictionary gives first.
        world.Click(ui.Restaurant.DishButtons.Values.First());
        Assert.StartsWith("灶台正在做", ui.Toast.Current);
        Assert.DoesNotContain(world.Host.Logs, l => l.Level == Engine.Logging.LogLevel.Error);
    }

    /// <summary>
    /// The multiple is the factor on the round's earnings, and {0} in the message stands for the
    /// earnings. With 7 earned, a fill ends at 14 coins and a toast that names 7 extra; the other
    /// outcomes stay at 7.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Fill, 2, "金币翻倍！额外获得 {0} 金币")]
    [InlineData(AdOutcome.NoFill, 1, "广告未就绪")]
    [InlineData(AdOutcome.PlaybackError, 1, RoundDoubling.PlaybackFailedText)]
    public void The_rewarded_video_doubles_the_round_or_tells_why_not(AdOutcome outcome, int multiple, string message)
    {
        using var world = new GameWorld(ads: outcome);
        world.StartGame(ui => { ui.RoundSettings = OneCustomer; ui.Seed = 3; });
        int earned = world.PlayOneCustomer();
        var summary = world.Ui.Summary;

        // The first load has had time to end in a fill or a no-fill.
        world.Host.StepUntil(() => world.Host.Logged("[ToBidSDKManager]: ad load"));
        world.Click(summary.AdButton);
        // Waiting for the state to leave Waiting serves all three outcomes, including one that is
        // refused without a video.
        world.Host.StepUntil(() => summary.Doubling!.State != DoublingState.Waiting);

        Assert.Equal(earned * multiple, world.Init.Progress.Coins);
        // The label is read from its scene object, so the check does not depend on the restaurant
        // screen being drawn behind the summary.
        Assert.Equal($"{earned * multiple} 金币", world.Ui.Restaurant.Root.Find("TopBar/Coins")!.GetComponent<Text>()!.Content);
        Assert.Equal(string.Format(message, earned), world.Ui.Toast.Current);
        Assert.Equal(outcome == AdOutcome.Fill ? DoublingState.Granted : DoublingState.Offered, summary.Doubling!.State);
        // The button goes dead only after the reward is granted, which prevents a second doubling;
        // after a failure the offer stays usable.
        Assert.Equal(outcome != AdOutcome.Fill, summary.AdButton.Interactable);
        Assert.DoesNotContain(world.Host.Logs, l => l.Text.Contains("failed in its", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_closed_early_leaves_the_offer_for_another_try()
    {
        using var world = new GameWorld(ads: AdOutcome.Skip);
        world.StartGame(ui => { ui.RoundSettings = OneCustomer; ui.Seed = 6; });
        int earned = world.PlayOneCustomer();
        var summary = world.Ui.Summary;
        world.Host.StepUntil(() => world.Host.Logged("[ToBidSDKManager]: ad load success."));

        world.Click(summary.AdButton);
        world.Host.StepUntil(() => world.Host.Logged("[ToBidSDKManager]: ad close."));
        // One more step after the close line gives the result time to reach the game before the
        // coins are compared.
        world.Host.Step();
        Assert.Equal(earned, world.Init.Progress.Coins);
        Assert.True(summary.AdButton.Interactable);

        // The SDK loads again only when a show finds nothing ready.
        AdSdk.Settings = GameWorld.FastAds(AdOutcome.Fill);
        // The skipped video has been used up, so this click finds nothing ready. It brings the
        // toast and also sets off the next load, now with the Fill outcome.
        world.Click(summary.AdButton);
        world.Host.Step();
        Assert.Equal("广告未就绪", world.Ui.Toast.Current);
        // The log keeps the first success line, so the second load is over only when the count
        // reaches 2.
        world.Host.StepUntil(() => world.Host.Logs.Count(l => l.Text == "[ToBidSDKManager]: ad load success.") == 2);
        world.Click(summary.AdButton);
        world.Host.StepUntil(() => summary.Doubling!.State == DoublingState.Granted);
        Assert.Equal(earned * 2, world.Init.Progress.Coins);
    }

    [Fact]
    public void Dishes_are_unlocked_on_the_menu_board_when_the_coins_suffice()
    {
        using var world = new GameWorld();
        world.StartGame();
        var progress = world.Init.Progress;
        // 50 coins lie between the two prices: the dumplings are 40 short, so they cost 90, and
        // the noodles leave 10, so they cost 40.
        progress.AddCoins(50);
        world.Click(world.Ui.Title.ShopButton);
        var dumplings = DishCatalog.Find("dumplings")!;
        var noodles = DishCatalog.Find("noodles")!;

        // The refused purchase comes first, while the 50 coins are whole; after the noodles the
        // shortage would read 80.
        world.Click(world.Ui.Shop.UnlockButton(dumplings.Id));
        Assert.Equal("金币不足，还差 40 金币", world.Ui.Toast.Current);
        world.Click(world.Ui.Shop.UnlockButton(noodles.Id));

        Assert.Equal("解锁成功：牛肉面", world.Ui.Toast.Current);
        Assert.True(progress.IsUnlocked(noodles));
        Assert.False(progress.IsUnlocked(dumplings));
        Assert.Equal(10, progress.Coins);
        Assert.False(world.Ui.Shop.UnlockButton(noodles.Id).SceneObject.ActiveSelf);

        world.Click(world.Ui.Shop.BackButton);
        world.Click(world.Ui.Title.StartButton);
        // The unlocked dish must also reach the next round's dish buttons, not only the progress.
        Assert.Contains(noodles.Id, world.Ui.Restaurant.DishButtons.Keys);
    }

    [Fact]
    public void Customers_keep_their_patience_while_the_game_is_in_the_background()
    {
        using var world = new GameWorld();
        world.StartGame(ui => { ui.RoundSettings = OneCustomer; ui.Seed = 4; });
        world.Click(world.Ui.Title.StartButton);
        world.StepUntil(() => world.Ui.Restaurant.Round!.Seats[0] != null);
        var customer = world.Ui.Restaurant.Round!.Seats[0]!;

        world.Host.SetFocus(false);
        // The first step after the loss of focus is taken before the reading, so patience spent in
        // the changeover frame does not count.
        world.Host.Step();
        float before = customer.PatienceLeft;
        world.Host.StepSeconds(30);
        // Exact equality is meant: 30 seconds in the background may not cost even a fraction.
        Assert.Equal(before, customer.PatienceLeft);

        world.Host.SetFocus(true);
        world.Host.StepSeconds(1);
        // Patience must fall again once focus is back, which rules out a customer whose clock
        // never ran.
        Assert.True(customer.PatienceLeft < before);
    }

    [Fact]
    public void The_analytics_hear_the_start_and_the_login_once_each()
    {
        var services = DevServices.Instance;
        using var world = new GameWorld();
        world.StartGame();
        world.Click(world.Ui.Title.StartButton);

        // Other classes send to the same receiver at the same time: this world's events carry its device id.
        string device = SDK.DeviceId!;
        IReadOnlyList<JsonObject> Mine(string name) => services.Events(name).Where(e => (string?)e["distinctId"] == device).ToList();
        // Both events are awaited before Single counts them, so a duplicate that has arrived by
        // then fails the test.
        world.Host.StepUntil(() => Mine(UserAna.Pomela_LogIn).Count > 0 && Mine(UserAna.Pomela_Start).Count > 0);
        var start = Assert.Single(Mine(UserAna.Pomela_Start));
        Assert.Single(Mine(UserAna.Pomela_LogIn));
        Assert.Equal("packaged", (string?)start["properties"]!["edition"]);
    }
}
