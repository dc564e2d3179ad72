/*
 * Runs the rewarded-video adapter inside a whole game world, where the ad SDK raises its events on
 * a thread of its own. The first test lets the callbacks record the outcome together with the
 * thread they ran on, then compares that with the thread stepping the host. The second takes the
 * ad manager away and expects the failure to be reported by the time ShowRewardAd returns.
 */
using Game.Tests.Support;
using Lindora.Game.Ads;
using Sdk.Ads;

namespace Game.Tests.Ads;

public class ToBidRewardedAdsTests
{
    [Theory]
    [InlineData(AdOutcome.Fill, "rewarded")]
    [InlineData(AdOutcome.PlaybackError, "failed 2003")]
    public void The_outcome_reported_on_the_ad_thread_arrives_on_the_main_thread(AdOutcome outcome, string expected)
    {
        using var world = new GameWorld(ads: outcome);
        world.Host.StepUntil(() => world.Host.Logged("[ToBidSDKManager]: ad load success."));
        int mainThread = Environment.CurrentManagedThreadId;
        var heard = new List<(string What, int Thread)>();

        new ToBidRewardedAds().ShowRewardAd(
            () => heard.Add(("rewarded", Environment.CurrentManagedThreadId)),
            (code, _) => heard.Add(("failed " + code, Environment.CurrentManagedThreadId)));
        world.Host.StepUntil(() => heard.Count > 0);
        // A further 0.2 seconds gives a second callback the time to show up, so the one-element
        // comparison below also proves that the outcome is reported once.
        world.Host.StepSeconds(0.2);

        Assert.Equal([(expected, mainThread)], heard);
        Assert.NotEqual(mainThread, AdSdk.EventThreadId);
    }

    [Fact]
    public void Without_an_ad_manager_in_the_scenes_the_player_hears_that_no_ad_is_ready()
    {
        using var world = new GameWorld();
        world.AdManager.SceneObject.Destroy();
        world.Host.Step();
        var heard = new List<string>();

        new ToBidRewardedAds().ShowRewardAd(() => heard.Add("rewarded"), (code, message) => heard.Add($"{code} {message}"));

        Assert.Equal(["-1 广告未就绪"], heard);
        Assert.True(world.Host.Logged("no ad manager in the scenes"));
    }
}
