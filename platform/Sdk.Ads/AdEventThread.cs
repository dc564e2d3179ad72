using System.Diagnostics;

namespace Sdk.Ads;

/// <summary>
/// The SDK's own thread: every event and timer of the SDK runs here, one at a time, in the order
/// of its due time. Work posted before <see cref="CancelAll"/> is dropped.
/// </summary>
internal sealed class AdEventThread
{
    private readonly object gate = new();
    private readonly PriorityQueue<Action, (long Due, long Sequence)> queue = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread thread;
    private readonly Action<string> reportFault;
    private long sequence;
    private long generation;

    public AdEventThread(string name, Action<string> reportFault)
    {
        this.reportFault = reportFault;
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>The managed id of the thread, so tests can tell it from the caller's.</summary>
    public int ManagedThreadId => thread.ManagedThreadId;

    public bool IsCurrent => Environment.CurrentManagedThreadId == thread.ManagedThreadId;

    public void Post(TimeSpan delay, Action action)
    {
        lock (gate)
        {
            long due = clock.Elapsed.Ticks + Math.Max(0, delay.Ticks);
            long posted = generation;
            queue.Enqueue(() => RunIfCurrent(posted, action), (due, sequence++));
            Monitor.Pulse(gate);
        }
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
            Action next;
            lock (gate)
            {
                while (true)
                {
                    if (queue.TryPeek(out _, out var key))
                    {
                        long wait = key.Due - clock.Elapsed.Ticks;
                        if (wait <= 0)
                        {
                            next = queue.Dequeue();
                            break;
                        }

                        Monitor.Wait(gate, TimeSpan.FromTicks(wait));
                    }
                    else
                    {
                        Monitor.Wait(gate);
                    }
                }
            }

            try
            {
                next();
            }
            catch (Exception e)
            {
                // The thread serves every ad of the process: one faulty handler must not end it.
                reportFault($"[AdSdk] an event handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
