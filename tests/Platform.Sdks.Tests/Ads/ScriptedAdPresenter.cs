using System.Collections.Concurrent;
using Sdk.Ads;

namespace Platform.Sdks.Tests.Ads;

/// <summary>A presenter that keeps what it is told and acts as a viewer would when told to.</summary>
internal sealed class ScriptedAdPresenter : IAdPresenter
{
    public ConcurrentQueue<string> Steps { get; } = new();

    public ConcurrentQueue<TimeSpan> Countdowns { get; } = new();

    public ConcurrentBag<int> Threads { get; } = new();

    /// <summary>The viewer clicks the ad at its first countdown.</summary>
    public bool ClickAtStart { get; init; }

    /// <summary>The viewer presses close at the first countdown after this much time has passed.</summary>
    public TimeSpan? CloseAfter { get; init; }

    /// <summary>The viewer presses close once the video is over.</summary>
    public bool CloseWhenFinished { get; init; }

    public AdPlayback? Current { get; private set; }

    public void Begin(AdPlayback playback)
    {
        Current = playback;
        Note("Begin");
        if (ClickAtStart)
        {
            playback.Click();
        }
    }

    public void Countdown(AdPlayback playback, TimeSpan remaining)
    {
        Note("Countdown");
        Countdowns.Enqueue(remaining);
        if (CloseAfter is { } after && playback.Duration - remaining >= after)
        {
            playback.RequestClose();
        }
    }

    public void Finished(AdPlayback playback, bool completed)
    {
        Note(completed ? "Finished" : "BrokenOff");
        if (CloseWhenFinished)
        {
            playback.RequestClose();
        }
    }

    public void End(AdPlayback playback) => Note("End");

    private void Note(string step)
    {
        Steps.Enqueue(step);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}
