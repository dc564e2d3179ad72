namespace Sdk.Ads;

/// <summary>
/// One showing of an ad, from the start of its video until it is closed. The presenter draws it
/// and reports the viewer's clicks and close request; everything else runs on the SDK's thread.
/// </summary>
public sealed class AdPlayback
{
    private readonly RewardedVideoAd ad;
    private readonly AdOutcome outcome;
    private readonly TimeSpan interval;
    private readonly IAdPresenter presenter;
    private TimeSpan startedAt;
    private Phase phase;

    internal AdPlayback(RewardedVideoAd ad, AdSdkSettings settings, IAdPresenter presenter)
    {
        this.ad = ad;
        this.presenter = presenter;
        outcome = settings.Outcome;
        interval = settings.CountdownInterval;
        Duration = settings.AdDuration;
    }

    private enum Phase
    {
        Waiting,
        Playing,
        Over,
        Closed,
    }

    /// <summary>The placement of the ad (a setting: not for display or logs).</summary>
    public string PlacementId => ad.Request.PlacementId;

    /// <summary>How long the video plays.</summary>
    public TimeSpan Duration { get; }

    /// <summary>
    /// The viewer closes the ad. Before the video's end this skips it: no reward. Any thread; a
    /// request after the ad has closed is ignored.
    /// </summary>
    public void RequestClose() => AdSdk.Post(TimeSpan.Zero, Close);

    /// <summary>The viewer clicks the ad while it is on the screen. Any thread.</summary>
    public void Click() => AdSdk.Post(TimeSpan.Zero, ClickNow);

    internal void Start()
    {
        phase = Phase.Playing;
        startedAt = AdSdk.Elapsed;

        // The video's timers are set before anyone hears of the start, so they count from it.
        AdSdk.Post(interval, Tick);
        if (outcome == AdOutcome.PlaybackError)
        {
            AdSdk.Post(Duration / 2, BreakOff);
        }
        else if (outcome == AdOutcome.Skip)
        {
            // The viewer who skips presses the close button half-way.
            AdSdk.Post(Duration / 2, Close);
        }

        AdSdk.Post(Duration, Complete);
        Present(nameof(IAdPresenter.Begin), p => p.Begin(this));
        ad.Emit(nameof(IRewardedVideoAdListener.OnAdShow), l => l.OnAdShow(ad));
        Present(nameof(IAdPresenter.Countdown), p => p.Countdown(this, Duration));
    }

    private void Tick()
    {
        TimeSpan remaining = Duration - (AdSdk.Elapsed - startedAt);
        if (phase != Phase.Playing || remaining <= TimeSpan.Zero)
        {
            return;
        }

        // The next tick is set before the presenter hears of this one, so it counts from this tick.
        AdSdk.Post(interval < remaining ? interval : remaining, Tick);
        Present(nameof(IAdPresenter.Countdown), p => p.Countdown(this, remaining));
    }

    private void Complete()
    {
        if (phase != Phase.Playing)
        {
            return;
        }

        phase = Phase.Over;
        Present(nameof(IAdPresenter.Countdown), p => p.Countdown(this, TimeSpan.Zero));
        ad.Emit(nameof(IRewardedVideoAdListener.OnVideoEnd), l => l.OnVideoEnd(ad));
        var reward = new AdReward(outcome != AdOutcome.RewardDenied, Guid.NewGuid().ToString("N"));
        ad.Emit(nameof(IRewardedVideoAdListener.OnAdReward), l => l.OnAdReward(ad, reward));
        Present(nameof(IAdPresenter.Finished), p => p.Finished(this, true));
    }

    private void BreakOff()
    {
        if (phase != Phase.Playing)
        {
            return;
        }

        phase = Phase.Over;
        ad.Emit(nameof(IRewardedVideoAdListener.OnVideoError), l => l.OnVideoError(ad, AdError.PlaybackFailed));
        Present(nameof(IAdPresenter.Finished), p => p.Finished(this, false));
    }

    private void Close()
    {
        if (phase is Phase.Waiting or Phase.Closed)
        {
            return;
        }

        if (phase == Phase.Playing)
        {
            ad.Emit(nameof(IRewardedVideoAdListener.OnSkippedVideo), l => l.OnSkippedVideo(ad));
        }

        phase = Phase.Closed;
        Present(nameof(IAdPresenter.End), p => p.End(this));
        AdSdk.ReleaseScreen(this);
        ad.Emit(nameof(IRewardedVideoAdListener.OnAdClose), l => l.OnAdClose(ad));
    }

    private void ClickNow()
    {
        if (phase is Phase.Playing or Phase.Over)
        {
            ad.Emit(nameof(IRewardedVideoAdListener.OnAdClick), l => l.OnAdClick(ad));
        }
    }

    private void Present(string step, Action<IAdPresenter> call) => AdSdk.Guard("presenter " + step, () => call(presenter));
}
