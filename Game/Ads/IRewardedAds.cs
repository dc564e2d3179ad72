namespace Lindora.Game.Ads;

/// <summary>Rewarded videos as the game's rules see them: one outcome per request, on the main thread.</summary>
public interface IRewardedAds
{
    /// <summary>
    /// Shows a rewarded video. <paramref name="rewarded"/> runs when the reward is granted,
    /// <paramref name="failed"/> with the SDK's code and message when no ad is ready or the video
    /// breaks off; a video closed early may report neither.
    /// </summary>
    void ShowRewardAd(Action rewarded, Action<int, string> failed);
}
