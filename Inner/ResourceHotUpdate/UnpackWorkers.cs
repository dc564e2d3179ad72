using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Tasks;

/// <summary>
/// Threads of their own for unpacking downloaded packs. Unpacking is CPU-bound for the length of a
/// whole archive: on the shared thread pool it would hold the threads that complete the HTTP work of
/// the downloads still running. Bounded so that one core stays for the frame loop and the network.
/// The threads serve the whole process; each piece of work runs in the flow of the host that queued
/// it (its log, its folders), and each host counts only its own.
/// </summary>
internal static class UnpackWorkers
{
    private static readonly BlockingCollection<(Action Work, ExecutionContext? Flow, StrongBox<int> Pending)> Work = new();
    private static readonly Lock StartLock = new();
    private static readonly HostSlot<StrongBox<int>> HostPending = new(() => new StrongBox<int>());
    private static int started;

    /// <summary>How many packs unpack at once.</summary>
    public static int Count { get; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 16);

    /// <summary>Work of the current host queued or running: a pack still being written.</summary>
    public static int Pending => Volatile.Read(ref HostPending.Value.Value);

    /// <summary>Runs <paramref name="work"/> on the next free worker; it must catch its own errors.</summary>
    public static void Queue(Action work)
    {
        StrongBox<int> pending = HostPending.Value;
        Interlocked.Increment(ref pending.Value);
        Work.Add((work, ExecutionContext.Capture(), pending));
        StartWorkersUpTo(Math.Min(Count, started + Work.Count));
    }

    // Workers start as work arrives, so a start that unpacks one pack makes one thread.
    private static void StartWorkersUpTo(int wanted)
    {
        lock (StartLock)
        {
            for (; started < wanted; started++)
            {
                // Outside any flow: a worker belongs to no host, only its work does. The queued
                // work waits for the first free worker, never for this one's start.
                OwnThreads.Start("unpack " + (started + 1), Run);
            }
        }
    }

    private static void Run()
    {
        foreach (var (work, flow, pending) in Work.GetConsumingEnumerable())
        {
            try
            {
                if (flow == null)
                {
                    work();
                }
                else
                {
                    ExecutionContext.Run(flow, static state => ((Action)state!)(), work);
                }
            }
            finally
            {
                Interlocked.Decrement(ref pending.Value);
            }
        }
    }
}
