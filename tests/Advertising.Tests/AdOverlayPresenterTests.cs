/*
 * Plays a rewarded ad through AdOverlayPresenter and drives it by clicking the overlay's own
 * buttons. The constructor puts the short timings and the presenter on the static AdSdk before
 * Init, then steps frames until the load line is logged, so each test begins with an ad ready. A
 * test shows the ad, waits for the overlay among the scene roots, and judges the result by the
 * manager's log lines and the callbacks gathered in calls.
 */
using Engine.Scenes;
using Engine.Testing;
using Engine.UI;
using Sdk.Ads;

namespace Advertising.Tests;

public sealed class AdOverlayPresenterTests : IDisposable
{
    private const string Prefix = "[ToBidSDKManager]: ";
    private readonly TestHost host;
    private readonly ToBidSDKManager manager;
    private readonly AdCalls calls = new();

    public AdOverlayPresenterTests()
    {
        host = new TestHost();
        manager = host.CreateObject("ToBidSDKManager").AddComponent<ToBidSDKManager>();
        manager.AppId = "app-1";
        manager.RewardedVideoPlacementId = "rv-1";
        AdSdk.Settings = new AdSdkSettings
        {
            LoadDelay = TimeSpan.FromMilliseconds(20),
            AdDuration = TimeSpan.FromMilliseconds(600),
            CountdownInterval = TimeSpan.FromMilliseconds(100),
        };
        AdSdk.Presenter = new AdOverlayPresenter();
        manager.Init();
        host.StepUntil(() => host.Logged(Prefix + "ad load success."));
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void The_ad_plays_over_everything_and_its_close_button_ends_it_after_the_reward()
    {
        manager.ShowRewardAd(calls.Success, calls.Failure);
        SceneObject overlay = WaitForOverlay();

        Canvas canvas = overlay.GetComponent<Canvas>()!;
        // The last canvas in draw order is painted on top, so being last means the ad covers every
        // other canvas.
        Assert.Same(canvas, UILayout.CanvasesInDrawOrder()[^1]);
        Assert.True(overlay.KeepAlive);
        Text countdown = overlay.Find("Countdown")!.GetComponent<Text>()!;
        Assert.EndsWith("秒后可领取奖励", countdown.Content, StringComparison.Ordinal);

        host.StepUntil(() => countdown.Content == "播放完毕");
        // The reward comes when playback ends, while the overlay is still open; the close line
        // appears only after the click below.
        Assert.Single(calls.SuccessThreads);
        Assert.Equal("关闭", overlay.Find("Close/Label")!.GetComponent<Text>()!.Content);
        Assert.False(host.Logged(Prefix + "ad close."));

        overlay.Find("Close")!.GetComponent<Button>()!.Click();
        host.StepUntil(() => overlay.IsDestroyed);
        Assert.True(host.Logged(Prefix + "ad close."));
        Assert.Equal(1, calls.Count);
    }

    [Fact]
    public void Closing_before_the_end_skips_the_ad_without_a_reward()
    {
        manager.ShowRewardAd(calls.Success, calls.Failure);
        SceneObject overlay = WaitForOverlay();
        Assert.Equal("跳过", overlay.Find("Close/Label")!.GetComponent<Text>()!.Content);

        overlay.Find("Backdrop")!.GetComponent<Button>()!.Click();
        overlay.Find("Close")!.GetComponent<Button>()!.Click();
        host.StepUntil(() => overlay.IsDestroyed);

        Assert.True(host.Logged(Prefix + "ad click."));
        Assert.True(host.Logged(Prefix + "ad skipped."));
        Assert.True(host.Logged(Prefix + "ad close."));
        // 700 ms outlasts the 600 ms AdDuration, so a reward still scheduled after the skip would
        // have arrived before the count is checked.
        Thread.Sleep(700);
        host.StepFrames(3);
        Assert.Equal(0, calls.Count);
        Assert.DoesNotContain(LoadedScenes.Roots, r => r.Name == AdOverlayPresenter.OverlayName);
    }

    private SceneObject WaitForOverlay()
    {
        host.StepUntil(() => LoadedScenes.Roots.Any(r => r.Name == AdOverlayPresenter.OverlayName));
        // Single also fails the test if two overlays are open at once.
        return LoadedScenes.Roots.Single(r => r.Name == AdOverlayPresenter.OverlayName);
    }
}
