namespace Engine.Tasks;

/// <summary>
/// Threads of their own, for work that blocks or runs for long (unpacking, following a file as it
/// grows). A new thread's start waits until the system first schedules it, which on a busy machine
/// takes tens of milliseconds: the start is handed to the thread pool, so that the caller (the
/// frame loop above all) never waits for it.
/// </summary>
public static class OwnThreads
{
    /// <summary>Starts <paramref name="run"/> on a new background thread that belongs to no flow (no host).</summary>
    public static void Start(string name, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        ThreadPool.UnsafeQueueUserWorkItem(
            static state =>
            {
                var (threadName, body) = state;
                new Thread(() => body()) { IsBackground = true, Name = threadName }.Start();
            },
            (name, run),
            preferLocal: false);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a new background thread in the caller's flow (its host, its
    /// log); the task ends with its result or its exception.
    /// </summary>
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var flow = ExecutionContext.Capture();
        Start(name, () =>
        {
            try
            {
                T result = default!;
                if (flow == null)
                {
                    result = work();
                }
                else
                {
                    ExecutionContext.Run(flow, _ => result = work(), null);
                }

                done.SetResult(result);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }
}
