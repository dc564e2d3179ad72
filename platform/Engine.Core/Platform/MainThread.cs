namespace Engine.Platform;

/// <summary>Moves work from other threads onto the main thread, run at the start of the next frame.</summary>
public static class MainThread
{
    /// <summary>
    /// Queues an action for the main thread of the current host; safe from any thread that runs in
    /// the host's flow (its tasks, thread-pool items and threads). With no host running there is no
    /// frame to run it in, and it is dropped.
    /// </summary>
    public static void Post(Action action) => GameHost.Current?.PostToMainThread(action);
}
