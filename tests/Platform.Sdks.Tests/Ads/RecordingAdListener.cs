using System.Collections.Concurrent;
using Sdk.Ads;

namespace Platform.Sdks.Tests.Ads;

/// <summary>Keeps every event it hears, with the thread it arrived on.</summary>
internal sealed class RecordingAdListener : IRewardedVideoAdListener
{
    private readonly BlockingCollection<HeardEvent> heard = new();

    /// <summary>Thrown from the handler of this event, to see that the events after it still come.</summary>
    public string? ThrowIn { get; init; }

    public void OnAdError(RewardedVideoAd ad, AdError error) => Hear(nameof(OnAdError), ad, error);

    public void OnAdLoad(RewardedVideoAd ad) => Hear(nameof(OnAdLoad), ad);

    public void OnAdShow(RewardedVideoAd ad) => Hear(nameof(OnAdShow), ad, ad.ShownAdInfo);

    public void OnAdClick(RewardedVideoAd ad) => Hear(nameof(OnAdClick), ad);

    public void OnAdReward(RewardedVideoAd ad, AdReward reward) => Hear(nameof(OnAdReward), ad, reward);

    public void OnAdClose(RewardedVideoAd ad) => Hear(nameof(OnAdClose), ad);

    public void OnVideoEnd(RewardedVideoAd ad) => Hear(nameof(OnVideoEnd), ad);

    public void OnSkippedVideo(RewardedVideoAd ad) => Hear(nameof(OnSkippedVideo), ad);

    public void OnVideoError(RewardedVideoAd ad, AdError error) => Hear(nameof(OnVideoError), ad, error);

    /// <summary>Waits for events up to and including the first one named <paramref name="last"/>.</summary>
    public List<HeardEvent> Until(string last)
    {
        var got = new List<HeardEvent>();
        while (true)
        {
            if (!heard.TryTake(out HeardEvent? next, TimeSpan.FromSeconds(5)))
            {
                throw new TimeoutException($"No {last} after: {string.Join(", ", got.Select(e => e.Name))}");
            }

            got.Add(next);
            if (next.Name == last)
            {
                return got;
            }
        }
    }

    /// <summary>Whatever arrives within a short while.</summary>
    public List<HeardEvent> Rest(TimeSpan within)
    {
        var got = new List<HeardEvent>();
        while (heard.TryTake(out HeardEvent? next, within))
        {
            got.Add(next);
        }

        return got;
    }

    private void Hear(string name, RewardedVideoAd ad, object? argument = null)
    {
        heard.Add(new HeardEvent(name, ad, argument, Environment.CurrentManagedThreadId));
        if (name == ThrowIn)
        {
            throw new InvalidOperationException("listener failure");
        }
    }
}

/// <summary>One event as the listener heard it.</summary>
internal sealed record HeardEvent(string Name, RewardedVideoAd Ad, object? Argument, int ThreadId);
