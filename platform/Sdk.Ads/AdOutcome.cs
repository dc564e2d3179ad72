namespace Sdk.Ads;

/// <summary>What the next loads and shows end in: the setting that lets each path be tried.</summary>
public enum AdOutcome
{
    /// <summary>Loads fill; the video plays to its end and the reward is granted.</summary>
    Fill,

    /// <summary>Loads fail with <see cref="AdError.NoFillCode"/>.</summary>
    NoFill,

    /// <summary>Loads fill; the video breaks off half-way with <see cref="AdError.PlaybackFailedCode"/>.</summary>
    PlaybackError,

    /// <summary>Loads fill; the viewer closes the video half-way, so it is skipped without a reward.</summary>
    Skip,

    /// <summary>Loads fill and the video plays to its end, but the reward is not granted.</summary>
    RewardDenied,
}
