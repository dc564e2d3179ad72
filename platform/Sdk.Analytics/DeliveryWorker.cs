using Engine.Time;

namespace Sdk.Analytics;

/// <summary>
/// The SDK's own thread: it stores the queued records as batch files, then posts the batches to
/// their project's receiver, oldest first, deleting each one that the receiver accepts. A failed
/// delivery waits, longer after every further failure up to a limit, and is tried again for as
/// long as the SDK runs; what is not delivered stays on disk for the next run. Callers only take
/// the lock for a moment; the thread never holds it during file or network work. The waits run
/// on the options' time provider.
/// </summary>
internal sealed class DeliveryWorker
{
    private readonly object gate = new();
    private readonly Queue<QueuedRecord> queue = new();
    private readonly Dictionary<string, ProjectDelivery> projects = new(StringComparer.Ordinal);
    private readonly AnalyticsSdkOptions options;
    private readonly TimeProvider time;
    private readonly long started;
    private readonly ITimer wakeTimer;
    private readonly BatchPoster poster;
    private readonly CancellationTokenSource stopping = new();
    private readonly Thread thread;

    // Guarded by the gate.
    private bool wakeRequested;
    private bool deliverNow;
    private bool stopRequested;
    private long cyclesStarted;
    private long cyclesCompleted;
    private int outstanding;

    // The worker thread's own.
    private readonly BatchStorage storage;

    public DeliveryWorker(AnalyticsSdkOptions options)
    {
        this.options = options;
        time = options.TimeProvider;
        started = time.GetTimestamp();
        wakeTimer = time.CreateTimer(_ => WakeUnderLock(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        poster = new BatchPoster(options);
        storage = new BatchStorage(options, Log);
        thread = new Thread(Run) { IsBackground = true, Name = "AnalyticsSdk delivery" };
        thread.Start();
    }

    /// <summary>Milliseconds of the worker's clock.</summary>
    private long Now => (long)time.GetElapsedTime(started).TotalMilliseconds;

    /// <summary>Sets where a project's batches go; the first call for a project also reads its folder.</summary>
    public void SetReceiver(string key, string appId, Uri endpoint)
    {
        lock (gate)
        {
            if (!projects.TryGetValue(key, out ProjectDelivery? project))
            {
                var folder = new BatchFolder(Path.Combine(options.StorageFolder, key));
                project = new ProjectDelivery(key, appId, folder, endpoint, new Backoff(options.RetryInitialDelay, options.RetryMaxDelay));
                projects.Add(key, project);
            }

            project.Endpoint = endpoint;
            Wake();
        }
    }

    /// <summary>Hands a record over; false once the worker is stopping.</summary>
    public bool Enqueue(QueuedRecord record)
    {
        lock (gate)
        {
            if (stopRequested)
            {
                return false;
            }

            queue.Enqueue(record);
            Wake();
            return true;
        }
    }

    /// <summary>
    /// Asks for a delivery at once, without waiting out the current back-off, and waits at most
    /// <paramref name="timeout"/> of real time until nothing is left to deliver. True when nothing is left.
    /// </summary>
    public bool DeliverAll(TimeSpan timeout)
    {
        // The caller's own patience: real time, whichever clock the deliveries run on.
        var asked = RealTimer.StartNew();
        TimeSpan patience = timeout < TimeSpan.Zero ? TimeSpan.Zero : timeout;
        lock (gate)
        {
            long startedBefore = cyclesStarted;
            deliverNow = true;
            Wake();
            while (!(cyclesCompleted > startedBefore && outstanding == 0 && queue.Count == 0))
            {
                if (!thread.IsAlive)
                {
                    return outstanding == 0 && queue.Count == 0;
                }

                TimeSpan left = patience - asked.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(gate, left);
            }

            return true;
        }
    }

    /// <summary>
    /// Stops the worker: a delivery under way is broken off, the records still in memory are
    /// stored, and the thread ends. Waits at most <paramref name="timeout"/> for that.
    /// </summary>
    public void Stop(TimeSpan timeout)
    {
        lock (gate)
        {
            stopRequested = true;
            Wake();
        }

        stopping.Cancel();
        if (thread.Join(timeout))
        {
            wakeTimer.Dispose();
            poster.Dispose();
        }
    }

    private void Wake()
    {
        wakeRequested = true;
        Monitor.PulseAll(gate);
    }

    private void WakeUnderLock()
    {
        lock (gate)
        {
            Wake();
        }
    }

    private void Run()
    {
        while (true)
        {
            List<(ProjectDelivery Project, Uri Endpoint)> active;
            bool stop;
            bool now;
            lock (gate)
            {
                cyclesStarted++;
                wakeRequested = false;
                while (queue.TryDequeue(out QueuedRecord record))
                {
                    storage.Hold(record);
                }

                stop = stopRequested;
                now = deliverNow;
                deliverNow = false;
                active = projects.Values.Select(p => (p, p.Endpoint)).ToList();
            }

            try
            {
                Work(active, stop, now);
            }
            catch (Exception e)
            {
                // An exception would end the thread and with it the process: wait, then go on.
                storage.Failed("unexpected failure", e, Now);
                active.ForEach(a => a.Project.Retry.NotBefore(storage.Retry.RetryAt));
            }

            long? wait;
            lock (gate)
            {
                outstanding = storage.HeldCount + active.Sum(a => a.Project.Opened ? a.Project.Pending.Count : 1);
                cyclesCompleted = cyclesStarted;
                Monitor.PulseAll(gate);
                if (stop)
                {
                    return;
                }

                wait = wakeRequested ? 0 : NextWakeIn(active);
            }

            WaitForWork(wait, active);
        }
    }

    /// <summary>
    /// Sleeps until a caller wakes the worker or <paramref name="wait"/> milliseconds (null: no end)
    /// of the worker's clock have passed. The timer is set outside the lock, since a manual clock
    /// fires it on the thread that steps it; a wake or a step that comes meanwhile is not lost.
    /// </summary>
    private void WaitForWork(long? wait, List<(ProjectDelivery Project, Uri Endpoint)> active)
    {
        if (wait == 0)
        {
            return;
        }

        wakeTimer.Change(wait == null ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(wait.Value), Timeout.InfiniteTimeSpan);

        // A clock stepped between the reading and the setting of the timer set it late: look again.
        if (wait != null && NextWakeIn(active) == 0)
        {
            return;
        }

        lock (gate)
        {
            if (!wakeRequested)
            {
                Monitor.Wait(gate);
            }
        }
    }

    private void Work(List<(ProjectDelivery Project, Uri Endpoint)> active, bool stop, bool now)
    {
        if (now)
        {
            storage.Retry.RetryNow();
            active.ForEach(a => a.Project.Retry.RetryNow());
        }

        if (stop || storage.Retry.IsDue(Now))
        {
            List<ProjectDelivery> all = active.ConvertAll(a => a.Project);
            storage.OpenFolders(all, Now);
            storage.StoreHeld(all, Now);
        }

        if (!stop)
        {
            foreach (var (project, endpoint) in active)
            {
                DeliverDue(project, endpoint);
            }
        }
    }

    /// <summary>Milliseconds until something is due again, or null when nothing is waiting.</summary>
    private long? NextWakeIn(List<(ProjectDelivery Project, Uri Endpoint)> active)
    {
        long? due = null;
        if (storage.HeldCount > 0 || active.Exists(a => !a.Project.Opened))
        {
            due = storage.Retry.RetryAt;
        }

        foreach (var (project, _) in active)
        {
            if (project.Opened && project.Pending.Count > 0)
            {
                due = due == null ? project.Retry.RetryAt : Math.Min(due.Value, project.Retry.RetryAt);
            }
        }

        return due == null ? null : Math.Max(0, due.Value - Now);
    }

    private void DeliverDue(ProjectDelivery project, Uri endpoint)
    {
        while (project.Opened && project.Pending.Count > 0 && project.Retry.IsDue(Now))
        {
            string name = project.Pending.Min!;
            string? failure;
            byte[]? body = null;
            try
            {
                body = storage.BodyOf(project, name);
                failure = body == null ? null : poster.Post(endpoint, body, stopping.Token);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = "the stored batch cannot be read (" + e.GetType().Name + ")";
            }

            if (stopping.IsCancellationRequested)
            {
                return;
            }

            if (failure != null)
            {
                project.Retry.Failed(Now);
                Log($"delivery failed: {failure}; next try in {project.Retry.Delay.TotalSeconds:0.###} s, {project.Pending.Count} batch(es) waiting.");
                return;
            }

            project.Pending.Remove(name);
            project.Retry.Succeeded();
            if (body != null)
            {
                storage.TryDelete(project, name);
            }

            lock (gate)
            {
                if (queue.Count > 0)
                {
                    // New records go to disk before more of the backlog goes out.
                    return;
                }
            }
        }
    }

    private void Log(string text)
    {
        try
        {
            options.LogWriter?.Invoke("[AnalyticsSdk] " + text);
        }
        catch (Exception)
        {
            // A failing log writer has nowhere to be reported; delivery goes on without it.
        }
    }
}
