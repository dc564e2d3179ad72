using System.Collections.Concurrent;

/// <summary>
/// Threads of their own for unpacking downloaded packs. Unpacking is CPU-bound for the length of a
/// whole archive: on the shared thread pool it would hold the threads that complete the HTTP work of
/// the downloads still running. Bounded so that one core stays for the frame loop and the network.
/// </summary>
internal static class UnpackWorkers
{
    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Lock StartLock = new();
    private static int started;
    private static int pending;

    /// <summary>How many packs unpack at once.</summary>
    public static int Count { get; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 16);

    /// <summary>Work queued or running: a pack still being written.</summary>
    public static int Pending => Volatile.Read(ref pending);

    /// <summary>Runs <paramref name="work"/> on the next free worker; it must catch its own errors.</summary>
    public static void Queue(Action work)
    {
        Interlocked.Increment(ref pending);
        Work.Add(work);
        StartWorkersUpTo(Math.Min(Count, started + Work.Count));
    }

    // Workers start as work arrives, so a start that unpacks one pack makes one thread.
    private static void StartWorkersUpTo(int wanted)
    {
        lock (StartLock)
        {
            for (; started < wanted; started++)
            {
                new Thread(Run) { IsBackground = true, Name = "unpack " + (started + 1) }.Start();
            }
        }
    }

    private static void Run()
    {
        foreach (var work in Work.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        }
    }
}
