/*
 * Holds the callbacks of each ad request until the test fires one, which lets it check the state
 * between request and outcome.
 */
using Lindora.Game.Ads;

namespace Game.Tests.Support;

/// <summary>Rewarded videos whose outcome the test reports when it likes.</summary>
internal sealed class ScriptedAds : IRewardedAds
{
    private readonly List<(Action Rewarded, Action<int, string> Failed)> pending = new();

    public int Requests { get; private set; }

    public void ShowRewardAd(Action rewarded, Action<int, string> failed)
    {
        Requests++;
        pending.Add((rewarded, failed));
    }

    public void Reward(int request = -1) => At(request).Rewarded();

    public void Fail(int code, string message, int request = -1) => At(request).Failed(code, message);

    /// <summary>
    /// Entries stay in the list, so request numbers remain stable from 0; a negative number picks
    /// the newest.
    /// </summary>
    private (Action Rewarded, Action<int, string> Failed) At(int request) => pending[request < 0 ? pending.Count - 1 : request];
}
