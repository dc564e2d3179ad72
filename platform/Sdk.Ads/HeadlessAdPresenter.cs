namespace Sdk.Ads;

/// <summary>
/// Plays ads without a screen: the video runs for its duration and the ad closes as soon as it is
/// over, as if the viewer pressed the close button at once.
/// </summary>
public sealed class HeadlessAdPresenter : IAdPresenter
{
    /// <inheritdoc />
    public void Begin(AdPlayback playback)
    {
    }

    /// <inheritdoc />
    public void Countdown(AdPlayback playback, TimeSpan remaining)
    {
    }

    /// <inheritdoc />
    public void Finished(AdPlayback playback, bool completed) => playback.RequestClose();

    /// <inheritdoc />
    public void End(AdPlayback playback)
    {
    }
}
