using Bridge.Logger;
using Lindora.Game.Ads;
using Lindora.Game.Analytics;

namespace Lindora.Game.Rules;

/// <summary>
/// The offer at the end of a round: watch a rewarded video and get the round's coins once more.
/// The coins are added once, however many videos are asked for; a failure leaves the offer open.
/// </summary>
public sealed class RoundDoubling
{
    /// <summary>What the player reads when the video broke off.</summary>
    public const string PlaybackFailedText = "广告播放失败，金币未翻倍";

    private const string LogHeader = "GameAds";

    private readonly GameProgress progress;

    /// <summary>The offer for a round that earned <paramref name="roundCoins"/>.</summary>
    public RoundDoubling(GameProgress progress, int roundCoins)
    {
        this.progress = progress ?? throw new ArgumentNullException(nameof(progress));
        ArgumentOutOfRangeException.ThrowIfNegative(roundCoins);
        RoundCoins = roundCoins;
        State = roundCoins > 0 ? DoublingState.Offered : DoublingState.NotOffered;
    }

    /// <summary>The coins the round earned, and so the coins the video adds.</summary>
    public int RoundCoins { get; }

    /// <summary>Where the offer stands.</summary>
    public DoublingState State { get; private set; }

    /// <summary>The text for the player about the outcome of the last request, or null.</summary>
    public string? LastMessage { get; private set; }

    /// <summary>
    /// Asks for a video. <paramref name="message"/> gets the text to show for the outcome. A
    /// request while one is waiting is allowed: a video closed early reports nothing, and the
    /// player must be able to try again.
    /// </summary>
    public void Request(IRewardedAds ads, Action<string>? message = null)
    {
        ArgumentNullException.ThrowIfNull(ads);
        if (State is DoublingState.NotOffered or DoublingState.Granted)
        {
            return;
        }

        State = DoublingState.Waiting;
        ads.ShowRewardAd(
            () =>
            {
                if (State == DoublingState.Granted)
                {
                    return;
                }

                State = DoublingState.Granted;
                progress.AddCoins(RoundCoins);
                GameEvents.Send(GameEvents.RewardDoubled, new Dictionary<string, object> { ["round_coins"] = RoundCoins, ["coins"] = progress.Coins });
                Tell(message, $"金币翻倍！额外获得 {RoundCoins} 金币");
            },
            (code, text) =>
            {
                if (State == DoublingState.Granted)
                {
                    return;
                }

                State = DoublingState.Offered;
                TamskLogger.Warning(LogHeader, $"rewarded video failed - {code} - {text}");
                Tell(message, text == ToBidSDKManager.NotReadyMessage ? ToBidSDKManager.NotReadyMessage : PlaybackFailedText);
            });
    }

    private void Tell(Action<string>? message, string text)
    {
        LastMessage = text;
        message?.Invoke(text);
    }
}
