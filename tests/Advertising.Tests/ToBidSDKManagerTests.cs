/*
 * Checks how the manager turns SDK events into log lines and into the success and failure actions
 * of a show. A typical test calls Init, waits for the load line, shows the ad and waits for the
 * close line before asserting. The SDK raises its events on a thread of its own, so the waits poll
 * the host's log instead of stepping frames. The constructor selects the Fill outcome; a test that
 * needs another one replaces the static settings before Init. AdSdk.Calls tells which requests
 * reached the SDK.
 */
using Engine.Logging;
using Engine.Scenes;
using Engine.Testing;
using Sdk.Ads;

namespace Advertising.Tests;

public sealed class ToBidSDKManagerTests : IDisposable
{
    private const string Prefix = "[ToBidSDKManager]: ";
    private readonly TestHost host;
    private readonly ToBidSDKManager manager;

    public ToBidSDKManagerTests()
    {
        host = new TestHost();
        manager = host.CreateObject("ToBidSDKManager").AddComponent<ToBidSDKManager>();
        manager.AppId = "app-1";
        manager.RewardedVideoPlacementId = "rv-1";
        manager.TestUserId = "user-1";
        UseOutcome(AdOutcome.Fill);
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void Init_starts_the_sdk_and_loads_the_rewarded_video_of_the_placement()
    {
        manager.Init();

        Assert.Equal(
            [AdSdkOperation.Init, AdSdkOperation.RequestPermissions, AdSdkOperation.CreateRewardedVideoAd, AdSdkOperation.SetListener, AdSdkOperation.Load],
            AdSdk.Calls.Select(c => c.Operation));
        Assert.Equal("app-1", AdSdk.Calls[0].AppId);
        // Skip(2) passes over Init and RequestPermissions, which come before the ad object exists;
        // the remaining three calls must carry its placement and user.
        Assert.All(AdSdk.Calls.Skip(2), c => Assert.Equal(("rv-1", "user-1"), (c.PlacementId, c.UserId)));
        WaitForLine(Prefix + "ad load success.");
    }

    /// <summary>
    /// Null and empty count alike as no placement. The failure is delivered inside ShowRewardAd
    /// itself, so the asserts need no wait.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_placement_no_ad_object_is_made_and_a_show_fails_at_once(string? placement)
    {
        manager.RewardedVideoPlacementId = placement;
        manager.Init();
        var calls = new AdCalls();

        manager.ShowRewardAd(calls.Success, calls.Failure);

        Assert.Equal([AdSdkOperation.Init, AdSdkOperation.RequestPermissions], AdSdk.Calls.Select(c => c.Operation));
        var failure = Assert.Single(calls.Failures);
        Assert.Equal((-1, "广告未就绪"), (failure.Code, failure.Message));
    }

    [Fact]
    public void A_show_with_no_ready_ad_loads_again_and_fails_at_once_on_the_callers_thread()
    {
        UseOutcome(AdOutcome.NoFill);
        manager.Init();
        WaitForLine(Prefix + "ad load failed - 1001 - No ad is available for this placement.", LogLevel.Error);
        var calls = new AdCalls();

        // Passing no actions must not throw when no ad is ready, and this show still asks for a
        // load of its own.
        manager.ShowRewardAd(null, null);
        manager.ShowRewardAd(calls.Success, calls.Failure);

        // One load comes from Init and one from each of the two shows that found no ad.
        Assert.Equal(3, AdSdk.Calls.Count(c => c.Operation == AdSdkOperation.Load));
        Assert.Equal((-1, "广告未就绪", Environment.CurrentManagedThreadId), Assert.Single(calls.Failures));
        Assert.Empty(calls.SuccessThreads);
        Assert.DoesNotContain(AdSdk.Calls, c => c.Operation == AdSdkOperation.Show);
    }

    [Fact]
    public void A_watched_ad_grants_the_reward_on_the_sdks_thread()
    {
        manager.Init();
        WaitForLine(Prefix + "ad load success.");
        var calls = new AdCalls();

        manager.ShowRewardAd(calls.Success, calls.Failure);
        WaitForLine(Prefix + "ad close.");

        // The success action runs on the SDK's event thread, not on the thread that called
        // ShowRewardAd, so a game action cannot assume it is on the caller's thread.
        Assert.Equal(AdSdk.EventThreadId, Assert.Single(calls.SuccessThreads));
        Assert.NotEqual(Environment.CurrentManagedThreadId, AdSdk.EventThreadId);
        Assert.Empty(calls.Failures);
        // The whole sequence is compared in order. The reward line precedes the close line, which
        // is why waiting for the close is enough before checking the reward.
        Assert.Equal(
            [
                Prefix + "ad load success.",
                Prefix + "ad show, networkId: Sandbox, ecpm: 100156",
                Prefix + "ad video end.",
                Prefix + "ad reward success.",
                Prefix + "ad close.",
            ],
            AdLines());
    }

    [Fact]
    public void A_later_reward_reaches_only_the_pair_of_the_last_show_that_found_an_ad_ready()
    {
        manager.Init();
        WaitForLine(Prefix + "ad load success.");
        var first = new AdCalls();
        var notReady = new AdCalls();
        var second = new AdCalls();

        manager.ShowRewardAd(first.Success, first.Failure);
        WaitForLine(Prefix + "ad close.");
        // The first ad is used up, so this show fails at once with -1 and starts the load that the
        // next line waits for: the first success line came from Init, the second from here.
        manager.ShowRewardAd(notReady.Success, notReady.Failure);
        WaitUntil(() => AdLines().Count(l => l == Prefix + "ad load success.") == 2);
        manager.ShowRewardAd(second.Success, second.Failure);
        // Counts to two because the close line of the first show is already in the log and would
        // end a plain WaitForLine immediately.
        WaitUntil(() => AdLines().Count(l => l == Prefix + "ad close.") == 2);

        // Still one entry after the second reward, so the later show replaced the first pair of
        // actions instead of adding to it.
        Assert.Single(first.SuccessThreads);
        Assert.Equal(-1, Assert.Single(notReady.Failures).Code);
        Assert.Empty(notReady.SuccessThreads);
        Assert.Single(second.SuccessThreads);
        Assert.Empty(second.Failures);
    }

    [Fact]
    public void A_playback_error_reaches_only_the_failure_action_with_the_sdks_code()
    {
        UseOutcome(AdOutcome.PlaybackError);
        manager.Init();
        WaitForLine(Prefix + "ad load success.");
        var calls = new AdCalls();

        manager.ShowRewardAd(calls.Success, calls.Failure);
        WaitForLine(Prefix + "ad close.");

        var failure = Assert.Single(calls.Failures);
        // A playback failure arrives on the SDK's event thread, unlike the not-ready failure,
        // which the caller gets on its own thread.
        Assert.Equal((AdError.PlaybackFailedCode, "The video could not be played.", AdSdk.EventThreadId), failure);
        Assert.Empty(calls.SuccessThreads);
        WaitForLine(Prefix + "ad video error - 2003 - The video could not be played.", LogLevel.Error);
    }

    /// <summary>
    /// The two cases reach the close differently: a denied reward plays to the end of the video, a
    /// skip does not. Neither may be reported as a success or as a failure.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.RewardDenied, "ad video end.")]
    [InlineData(AdOutcome.Skip, "ad skipped.")]
    public void An_ad_closed_without_a_granted_reward_invokes_neither_action(AdOutcome outcome, string line)
    {
        UseOutcome(outcome);
        manager.Init();
        WaitForLine(Prefix + "ad load success.");
        var calls = new AdCalls();

        manager.ShowRewardAd(calls.Success, calls.Failure);
        WaitForLine(Prefix + "ad close.");

        Assert.Equal(0, calls.Count);
        Assert.Contains(Prefix + line, AdLines());
        Assert.DoesNotContain(Prefix + "ad reward success.", AdLines());
    }

    [Fact]
    public void A_granted_reward_without_a_success_action_is_only_logged()
    {
        manager.Init();
        WaitForLine(Prefix + "ad load success.");
        var calls = new AdCalls();

        manager.ShowRewardAd(null, calls.Failure);
        WaitForLine(Prefix + "ad close.");

        Assert.Contains(Prefix + "ad reward success.", AdLines());
        Assert.Equal(0, calls.Count);
        Assert.DoesNotContain(host.Logs, l => l.Text.StartsWith("[AdSdk]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_manager_is_found_in_the_scenes_and_then_kept_for_the_process()
    {
        // Removes the manager made by the constructor and steps once so that the destruction has
        // taken effect before Instance searches the scenes.
        LoadedScenes.FindFirst<ToBidSDKManager>()!.SceneObject.Destroy();
        host.Step();

        var error = Assert.Throws<InvalidOperationException>(() => ToBidSDKManager.Instance);
        Assert.Equal("ToBidSDK scene object not found! Create new one before use!", error.Message);

        // The failed lookup is not remembered: a manager added afterwards is found by the next
        // read of Instance.
        SceneObject holder = host.CreateObject("Ads");
        ToBidSDKManager added = holder.AddComponent<ToBidSDKManager>();
        Assert.Same(added, ToBidSDKManager.Instance);
        Assert.True(holder.KeepAlive);
    }

    /// <summary>
    /// Replaces the whole settings object, so the short timings are set again with each outcome. A
    /// full playback lasts 200 ms, or four countdown intervals of 50 ms.
    /// </summary>
    private static void UseOutcome(AdOutcome outcome) => AdSdk.Settings = new AdSdkSettings
    {
        Outcome = outcome,
        LoadDelay = TimeSpan.FromMilliseconds(20),
        AdDuration = TimeSpan.FromMilliseconds(200),
        CountdownInterval = TimeSpan.FromMilliseconds(50),
    };

    /// <summary>
    /// Sleeps between checks without stepping the host, so it suits only conditions that another
    /// thread brings about; one that needs a frame would run into the ten-second limit. The
    /// condition is tested before the deadline, so one that already holds returns at once.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not hold in time.");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Keeps the manager's lines of every level in log order, which lets tests compare sequences
    /// and count repeats.
    /// </summary>
    private List<string> AdLines() => host.Logs.Select(l => l.Text).Where(t => t.StartsWith(Prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Level and full text must both match, so error lines need LogLevel.Error passed in. A line
    /// logged earlier also satisfies it.
    /// </summary>
    private void WaitForLine(string text, LogLevel level = LogLevel.Info) =>
        WaitUntil(() => host.Logs.Any(l => l.Level == level && l.Text == text));
}
