using Bridge.Logger;
using Engine.Platform;

namespace Lindora.Game.Ads;

/// <summary>
/// Rewarded videos through the launcher's ad manager. The manager reports the reward and a
/// playback error on the ad SDK's own thread; both are moved to the main thread here, so the rules
/// and the widgets are only ever touched there.
/// </summary>
public sealed class ToBidRewardedAds : IRewardedAds
{
    private const string LogHeader = "GameAds";

    /// <inheritdoc />
    public void ShowRewardAd(Action rewarded, Action<int, string> failed)
    {
        ArgumentNullException.ThrowIfNull(rewarded);
        ArgumentNullException.ThrowIfNull(failed);
        ToBidSDKManager manager;
        try
        {
            manager = ToBidSDKManager.Instance;
        }
        catch (InvalidOperationException e)
        {
            TamskLogger.Error(LogHeader, "no ad manager in the scenes: " + e.Message);
            failed(-1, ToBidSDKManager.NotReadyMessage);
            return;
        }

        // One outcome per request, even should the SDK report twice.
        int reported = 0;
        manager.ShowRewardAd(
            () => MainThread.Post(() =>
            {
                if (Interlocked.Exchange(ref reported, 1) == 0)
                {
                    rewarded();
                }
            }),
            (code, message) => MainThread.Post(() =>
            {
                if (Interlocked.Exchange(ref reported, 1) == 0)
                {
                    failed(code, message ?? string.Empty);
                }
            }));
    }
}
