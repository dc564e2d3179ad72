namespace Sdk.Ads;

/// <summary>The reward information of a watched rewarded video.</summary>
/// <param name="IsGranted">Whether the reward is granted.</param>
/// <param name="TransactionId">A unique id of this reward, for the game's own bookkeeping.</param>
public sealed record AdReward(bool IsGranted, string TransactionId);
