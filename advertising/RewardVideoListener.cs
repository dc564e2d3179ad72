using Sdk.Ads;

/// <summary>
/// Receives the events of the rewarded video: one log line per event, the granted reward to the
/// success action and a playback error to the failure action. Runs on the ad SDK's thread and
/// invokes the actions there, without moving them to the main thread.
/// </summary>
public sealed class RewardVideoListener : IRewardedVideoAdListener
{
    // Written on the main thread before the show; the SDK's queue hands them to its thread.
    private Action? successCb;
    private Action<int, string>? failCb;

    /// <summary>Stores the actions of the next show, replacing the pair of the previous one.</summary>
    public void SetCallback(Action? successCb, Action<int, string>? failCb)
    {
        this.successCb = successCb;
        this.failCb = failCb;
    }

    /// <inheritdoc />
    public void OnAdError(RewardedVideoAd ad, AdError error) =>
        ToBidSDKManager.LogError($"ad load failed - {error.Code} - {error.Message}");

    /// <inheritdoc />
    public void OnAdLoad(RewardedVideoAd ad) => ToBidSDKManager.Log("ad load success.");

    /// <inheritdoc />
    public void OnAdShow(RewardedVideoAd ad)
    {
        AdInfo? info = ad.ShownAdInfo;
        AdNetwork network = info?.Network ?? AdNetwork.Unknown;
        ToBidSDKManager.Log($"ad show, networkId: {network}, ecpm: {info?.Ecpm ?? 0}{info?.Currency ?? 0}");
    }

    /// <inheritdoc />
    public void OnAdClick(RewardedVideoAd ad) => ToBidSDKManager.Log("ad click.");

    /// <inheritdoc />
    public void OnAdReward(RewardedVideoAd ad, AdReward reward)
    {
        if (!reward.IsGranted)
        {
            return;
        }

        ToBidSDKManager.Log("ad reward success.");
        successCb?.Invoke();
    }

    /// <inheritdoc />
    public void OnAdClose(RewardedVideoAd ad) => ToBidSDKManager.Log("ad close.");

    /// <inheritdoc />
    public void OnVideoEnd(RewardedVideoAd ad) => ToBidSDKManager.Log("ad video end.");

    /// <inheritdoc />
    public void OnSkippedVideo(RewardedVideoAd ad) => ToBidSDKManager.Log("ad skipped.");

    /// <inheritdoc />
    public void OnVideoError(RewardedVideoAd ad, AdError error)
    {
        ToBidSDKManager.LogError($"ad video error - {error.Code} - {error.Message}");
        failCb?.Invoke(error.Code, error.Message);
    }
}
