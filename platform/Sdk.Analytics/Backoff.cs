namespace Sdk.Analytics;

/// <summary>
/// When a failed step may be tried again: after the first wait, then twice the last wait after
/// every further failure, up to the limit. Times are milliseconds of the worker's clock. Belongs
/// to the worker thread.
/// </summary>
internal sealed class Backoff
{
    private readonly TimeSpan initial;
    private readonly TimeSpan max;

    public Backoff(TimeSpan initial, TimeSpan max)
    {
        this.initial = initial;
        this.max = max;
    }

    /// <summary>The wait after the last failure; zero after a success.</summary>
    public TimeSpan Delay { get; private set; }

    /// <summary>No try before this moment.</summary>
    public long RetryAt { get; private set; }

    public bool IsDue(long now) => now >= RetryAt;

    /// <summary>One more failure at <paramref name="now"/>: the wait grows and the next try moves out.</summary>
    public void Failed(long now)
    {
        Delay = Delay == TimeSpan.Zero ? initial : TimeSpan.FromTicks(Math.Min(Delay.Ticks * 2, max.Ticks));
        RetryAt = now + (long)Delay.TotalMilliseconds;
    }

    /// <summary>A success: the next failure waits the first wait again.</summary>
    public void Succeeded() => Delay = TimeSpan.Zero;

    /// <summary>Tries at once, keeping how long the next failure waits.</summary>
    public void RetryNow() => RetryAt = 0;

    /// <summary>No try before <paramref name="moment"/> either.</summary>
    public void NotBefore(long moment) => RetryAt = Math.Max(RetryAt, moment);
}
