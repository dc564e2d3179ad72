namespace Sdk.Ads;

/// <summary>The load request that a rewarded-video ad object is created for.</summary>
/// <param name="PlacementId">The placement the ads are for (a setting: never printed).</param>
/// <param name="UserId">The user id sent with every load of the object.</param>
public sealed record AdRequest(string PlacementId, string? UserId)
{
    /// <summary>The request with the ids left out.</summary>
    public override string ToString() => "AdRequest";
}
