namespace Sdk.Ads;

/// <summary>The calls into the SDK that it records.</summary>
public enum AdSdkOperation
{
    /// <summary><see cref="AdSdk.Init"/>.</summary>
    Init,

    /// <summary><see cref="AdSdk.RequestPermissionsIfNecessary"/>.</summary>
    RequestPermissions,

    /// <summary>A new <see cref="RewardedVideoAd"/>.</summary>
    CreateRewardedVideoAd,

    /// <summary><see cref="RewardedVideoAd.SetListener"/>.</summary>
    SetListener,

    /// <summary><see cref="RewardedVideoAd.Load"/>.</summary>
    Load,

    /// <summary><see cref="RewardedVideoAd.Show"/>.</summary>
    Show,
}
