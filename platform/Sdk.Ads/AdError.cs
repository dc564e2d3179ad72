namespace Sdk.Ads;

/// <summary>An error that the SDK reports to a listener.</summary>
/// <param name="Code">The error code, one of the constants of this type.</param>
/// <param name="Message">A readable description.</param>
public sealed record AdError(int Code, string Message)
{
    /// <summary>No ad was available for the placement.</summary>
    public const int NoFillCode = 1001;

    /// <summary>The SDK was not initialised with an app id before the load.</summary>
    public const int NotInitializedCode = 1002;

    /// <summary>The ad object was created without a placement id.</summary>
    public const int InvalidPlacementCode = 1003;

    /// <summary>Show was asked for with no loaded ad.</summary>
    public const int NotReadyCode = 2001;

    /// <summary>Show was asked for while another ad was on the screen.</summary>
    public const int AlreadyShowingCode = 2002;

    /// <summary>The video broke off while playing.</summary>
    public const int PlaybackFailedCode = 2003;

    internal static AdError NoFill { get; } = new(NoFillCode, "No ad is available for this placement.");

    internal static AdError NotInitialized { get; } = new(NotInitializedCode, "The ad SDK is not initialised.");

    internal static AdError InvalidPlacement { get; } = new(InvalidPlacementCode, "The load request has no placement id.");

    internal static AdError NotReady { get; } = new(NotReadyCode, "No ad is loaded.");

    internal static AdError AlreadyShowing { get; } = new(AlreadyShowingCode, "Another ad is being shown.");

    internal static AdError PlaybackFailed { get; } = new(PlaybackFailedCode, "The video could not be played.");
}
