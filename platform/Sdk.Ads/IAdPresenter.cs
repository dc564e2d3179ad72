namespace Sdk.Ads;

/// <summary>
/// Puts a playing ad where the viewer sees it (the window draws it as an overlay). The SDK calls
/// these methods on its own event thread, in the order begin, countdown..., finished, end; a
/// presenter that draws on another thread keeps what it is told and draws it there. The presenter
/// reports the viewer's actions through <see cref="AdPlayback.RequestClose"/> and
/// <see cref="AdPlayback.Click"/>, from any thread.
/// </summary>
public interface IAdPresenter
{
    /// <summary>An ad starts playing for <see cref="AdPlayback.Duration"/>.</summary>
    void Begin(AdPlayback playback);

    /// <summary>The time left of the video, once per countdown interval.</summary>
    void Countdown(AdPlayback playback, TimeSpan remaining);

    /// <summary>
    /// The video is over, played to its end (<paramref name="completed"/>) or broken off; the ad
    /// stays on the screen until <see cref="AdPlayback.RequestClose"/>.
    /// </summary>
    void Finished(AdPlayback playback, bool completed);

    /// <summary>The ad was closed: take it off the screen.</summary>
    void End(AdPlayback playback);
}
