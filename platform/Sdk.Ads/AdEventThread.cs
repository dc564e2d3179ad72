namespace Sdk.Ads;

/// <summary>
/// The SDK's own thread: every event and timer of the SDK runs here, one at a time, in the order
/// of its due time. Work posted before <see cref="CancelAll"/> is dropped. Due times are on the
/// thread's own timeline, which runs on <see cref="Time"/>: a test steps a manual clock instead of
/// waiting for the SDK's delays. Disposing it ends the thread; later work is dropped.
/// </summary>
internal sealed class AdEventThread : IDisposable
{
    private readonly object gate = new();
    private readonly PriorityQueue<Action, (long Due, long Sequence)> queue = new();
    private readonly AutoResetEvent signal = new(false);
    private readonly Thread thread;
    private readonly Action<string> reportFault;
#pragma warning disable RS0030 // The system's time until a test gives another.
    private TimeProvider time = TimeProvider.System;
#pragma warning restore RS0030
    private long origin;
    private TimeSpan offset;
    private ITimer wake;
    private long sequence;
    private long generation;
    private bool stopped;

    public AdEventThread(string name, Action<string> reportFault)
    {
        this.reportFault = reportFault;
        origin = time.GetTimestamp();
        wake = NewWakeTimer(time);
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>The managed id of the thread, so tests can tell it from the caller's.</summary>
    public int ManagedThreadId => thread.ManagedThreadId;

    public bool IsCurrent => Environment.CurrentManagedThreadId == thread.ManagedThreadId;

    /// <summary>
    /// The time the thread's timeline runs on. A new one takes over from the moment the old one had
    /// reached, so what is already posted keeps its place and the time left to it.
    /// </summary>
    public TimeProvider Time
    {
        get { lock (gate) { return time; } }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ITimer old;
            lock (gate)
            {
                offset = Now();
                time = value;
                origin = value.GetTimestamp();
                old = wake;
                wake = NewWakeTimer(value);
            }

            old.Dispose();
            signal.Set();
        }
    }

    /// <summary>How far the thread's timeline has run.</summary>
    public TimeSpan Elapsed
    {
        get { lock (gate) { return Now(); } }
    }

    public void Post(TimeSpan delay, Action action)
    {
        lock (gate)
        {
            long due = Now().Ticks + Math.Max(0, delay.Ticks);
            long posted = generation;
            queue.Enqueue(() => RunIfCurrent(posted, action), (due, sequence++));
        }

        signal.Set();
    }

    /// <summary>Drops everything posted so far and ends the thread.</summary>
    public void Dispose()
    {
        ITimer timer;
        lock (gate)
        {
            stopped = true;
            generation++;
            queue.Clear();
            timer = wake;
        }

        timer.Dispose();
        signal.Set();
    }

    /// <summary>Drops everything posted so far, including work that is already due.</summary>
    public void CancelAll()
    {
        lock (gate)
        {
            generation++;
            queue.Clear();
        }
    }

    private TimeSpan Now() => offset + time.GetElapsedTime(origin);

    private bool HeadIsDue()
    {
        lock (gate)
        {
            return queue.TryPeek(out _, out var key) && key.Due <= Now().Ticks;
        }
    }

    private ITimer NewWakeTimer(TimeProvider clock) =>
        clock.CreateTimer(_ => signal.Set(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

    private void RunIfCurrent(long posted, Action action)
    {
        lock (gate)
        {
            if (posted != generation)
            {
                return;
            }
        }

        action();
    }

    private void Run()
    {
        while (true)
        {
            Action? next = null;
            TimeSpan wait = Timeout.InfiniteTimeSpan;
            ITimer timer;
            lock (gate)
            {
                if (stopped)
                {
                    return;
                }

                timer = wake;
                if (queue.TryPeek(out _, out var key))
                {
                    long left = key.Due - Now().Ticks;
                    if (left <= 0)
                    {
                        next = queue.Dequeue();
                    }
                    else
                    {
                        wait = TimeSpan.FromTicks(left);
                    }
                }
            }

            if (next == null)
            {
                // The timer is set outside the lock: a manual clock fires it on the thread that steps it.
                try
                {
                    timer.Change(wait, Timeout.InfiniteTimeSpan);
                }
                catch (ObjectDisposedException)
                {
                    // The clock was replaced meanwhile; the replacement has signalled.
                }

                // A clock stepped between the reading above and the setting of the timer set it late.
                if (!HeadIsDue())
                {
                    signal.WaitOne();
                }

                continue;
            }

            try
            {
                next();
            }
            catch (Exception e)
            {
                // The thread serves every ad of its host: one faulty handler must not end it.
                reportFault($"[AdSdk] an event handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
