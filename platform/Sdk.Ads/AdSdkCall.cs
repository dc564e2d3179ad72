namespace Sdk.Ads;

/// <summary>One call that the SDK was asked for, with what was passed.</summary>
/// <param name="Operation">The call.</param>
/// <param name="AppId">The app id passed to <see cref="AdSdk.Init"/>; null for the other calls.</param>
/// <param name="PlacementId">The placement of the ad object called; null for the SDK's own calls.</param>
/// <param name="UserId">The user id of the ad object called; null for the SDK's own calls.</param>
public sealed record AdSdkCall(AdSdkOperation Operation, string? AppId = null, string? PlacementId = null, string? UserId = null)
{
    /// <summary>The call without the ids, which are settings and stay out of logs.</summary>
    public override string ToString() => Operation.ToString();
}
