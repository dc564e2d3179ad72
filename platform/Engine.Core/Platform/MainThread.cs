using System.Collections.Concurrent;

namespace Engine.Platform;

/// <summary>Moves work from other threads onto the main thread, run at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public static void Post(Action action) => Queue.Enqueue(action);

    internal static void RunPending(Action<Exception> onError)
    {
        while (Queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }

    internal static void Clear() => Queue.Clear();
}
