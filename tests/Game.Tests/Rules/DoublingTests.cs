/*
 * Tests the offer to double a round's coins without a game world: progress lives in memory, and
 * ScriptedAds lets the test decide when a request is rewarded or fails. Each test makes an offer
 * for a number of coins, requests the video and reads back the state, the coins and the messages.
 * The offer waits during a request, reopens after a failure and closes for good once granted.
 */
using Game.Tests.Support;
using Lindora.Game.Rules;

namespace Game.Tests.Rules;

public class DoublingTests
{
    private readonly GameProgress progress = new(new MemoryPrefs());
    private readonly ScriptedAds ads = new();
    private readonly List<string> messages = new();

    [Fact]
    public void A_granted_reward_adds_the_round_coins_once_however_often_it_is_reported()
    {
        progress.AddCoins(30);
        var offer = new RoundDoubling(progress, 30);

        offer.Request(ads, messages.Add);
        Assert.Equal(DoublingState.Waiting, offer.State);
        offer.Request(ads, messages.Add);
        ads.Reward(0);
        // The second report comes after the offer was granted and must add nothing: 30 coins plus
        // one bonus of 30 make 60, not 90, and only one message is sent.
        ads.Reward(1);
        offer.Request(ads, messages.Add);

        Assert.Equal(DoublingState.Granted, offer.State);
        Assert.Equal(60, progress.Coins);
        // Three requests were made but only two reached the ads, as an offer that has been granted
        // asks for no further video.
        Assert.Equal(2, ads.Requests);
        Assert.Equal(["金币翻倍！额外获得 30 金币"], messages);
    }

    [Theory]
    [InlineData(-1, "广告未就绪", "广告未就绪")]
    [InlineData(2003, "The video could not be played.", RoundDoubling.PlaybackFailedText)]
    public void A_failure_is_told_in_Chinese_and_leaves_the_offer_open(int code, string sdkMessage, string shown)
    {
        var offer = new RoundDoubling(progress, 12);
        offer.Request(ads, messages.Add);
        ads.Fail(code, sdkMessage);

        Assert.Equal(DoublingState.Offered, offer.State);
        Assert.Equal([shown], messages);
        Assert.Equal(0, progress.Coins);

        // The same offer is used again after the failure. No round coins were added in this test,
        // so the 12 at the end are the bonus alone.
        offer.Request(ads, messages.Add);
        ads.Reward();
        Assert.Equal(12, progress.Coins);
    }

    [Fact]
    public void A_round_that_earned_nothing_offers_nothing()
    {
        var offer = new RoundDoubling(progress, 0);
        offer.Request(ads);

        Assert.Equal(DoublingState.NotOffered, offer.State);
        Assert.Equal(0, ads.Requests);
    }
}
