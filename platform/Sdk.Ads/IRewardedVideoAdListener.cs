namespace Sdk.Ads;

/// <summary>
/// Receives the events of one rewarded-video ad object. Every method runs on the SDK's own event
/// thread, never on the thread that called the ad object; an exception thrown here is logged and
/// does not stop the events that follow.
/// </summary>
public interface IRewardedVideoAdListener
{
    /// <summary>A load failed.</summary>
    void OnAdError(RewardedVideoAd ad, AdError error);

    /// <summary>A load succeeded: the ad is ready to show.</summary>
    void OnAdLoad(RewardedVideoAd ad);

    /// <summary>The video started playing; <see cref="RewardedVideoAd.ShownAdInfo"/> tells about it.</summary>
    void OnAdShow(RewardedVideoAd ad);

    /// <summary>The viewer clicked the ad.</summary>
    void OnAdClick(RewardedVideoAd ad);

    /// <summary>The video was watched to its end; the reward tells whether it is granted.</summary>
    void OnAdReward(RewardedVideoAd ad, AdReward reward);

    /// <summary>The ad was closed and has left the screen.</summary>
    void OnAdClose(RewardedVideoAd ad);

    /// <summary>The video played to its end.</summary>
    void OnVideoEnd(RewardedVideoAd ad);

    /// <summary>The viewer closed the video before its end.</summary>
    void OnSkippedVideo(RewardedVideoAd ad);

    /// <summary>The video could not be shown or broke off.</summary>
    void OnVideoError(RewardedVideoAd ad, AdError error);
}
