using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sdk.Analytics;

/// <summary>
/// The SDK's own thread: it stores the queued records as batch files, then posts the batches to
/// their project's receiver, oldest first, deleting each one that the receiver accepts. A failed
/// delivery waits, longer after every further failure up to a limit, and is tried again for as
/// long as the SDK runs; what is not delivered stays on disk for the next run. Callers only take
/// the lock for a moment; the thread never holds it during file or network work.
/// </summary>
internal sealed class DeliveryWorker
{
    private readonly object gate = new();
    private readonly Queue<QueuedRecord> queue = new();
    private readonly Dictionary<string, ProjectDelivery> projects = new(StringComparer.Ordinal);
    private readonly AnalyticsSdkOptions options;
    private readonly HttpClient http;
    private readonly CancellationTokenSource stopping = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread thread;

    // Guarded by the gate.
    private bool wakeRequested;
    private bool deliverNow;
    private bool stopRequested;
    private long cyclesStarted;
    private long cyclesCompleted;
    private int outstanding;

    // The worker thread's own.
    private readonly List<QueuedRecord> held = new();
    private long diskRetryAt;
    private TimeSpan diskBackoff;

    public DeliveryWorker(AnalyticsSdkOptions options)
    {
        this.options = options;
        http = options.HttpHandler == null
            ? new HttpClient()
            : new HttpClient(options.HttpHandler, disposeHandler: false);
        http.Timeout = options.RequestTimeout;
        thread = new Thread(Run) { IsBackground = true, Name = "AnalyticsSdk delivery" };
        thread.Start();
    }

    /// <summary>Sets where a project's batches go; the first call for a project also reads its folder.</summary>
    public void SetReceiver(string key, string appId, Uri endpoint)
    {
        lock (gate)
        {
            if (!projects.TryGetValue(key, out ProjectDelivery? project))
            {
                project = new ProjectDelivery(key, appId, new BatchFolder(Path.Combine(options.StorageFolder, key)), endpoint);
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
    /// <paramref name="timeout"/> until nothing is left to deliver. True when nothing is left.
    /// </summary>
    public bool DeliverAll(TimeSpan timeout)
    {
        long deadline = clock.ElapsedMilliseconds + (long)Math.Max(0, timeout.TotalMilliseconds);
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

                long left = deadline - clock.ElapsedMilliseconds;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(gate, TimeSpan.FromMilliseconds(left));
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
            http.Dispose();
        }
    }

    private void Wake()
    {
        wakeRequested = true;
        Monitor.PulseAll(gate);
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
                    held.Add(record);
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
                DiskFailed("unexpected failure", e);
                active.ForEach(a => a.Project.NextAttemptAt = Math.Max(a.Project.NextAttemptAt, diskRetryAt));
            }

            lock (gate)
            {
                outstanding = held.Count + active.Sum(a => a.Project.Opened ? a.Project.Pending.Count : 1);
                cyclesCompleted = cyclesStarted;
                Monitor.PulseAll(gate);
                if (stop)
                {
                    return;
                }

                if (!wakeRequested)
                {
                    long? wait = NextWakeIn(active);
                    if (wait == null)
                    {
                        Monitor.Wait(gate);
                    }
                    else if (wait > 0)
                    {
                        Monitor.Wait(gate, TimeSpan.FromMilliseconds(wait.Value));
                    }
                }
            }
        }
    }

    private void Work(List<(ProjectDelivery Project, Uri Endpoint)> active, bool stop, bool now)
    {
        if (now)
        {
            diskRetryAt = 0;
            active.ForEach(a => a.Project.NextAttemptAt = 0);
        }

        if (stop || clock.ElapsedMilliseconds >= diskRetryAt)
        {
            OpenFolders(active);
            StoreHeld(active);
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
        if (held.Count > 0 || active.Exists(a => !a.Project.Opened))
        {
            due = diskRetryAt;
        }

        foreach (var (project, _) in active)
        {
            if (project.Opened && project.Pending.Count > 0)
            {
                due = due == null ? project.NextAttemptAt : Math.Min(due.Value, project.NextAttemptAt);
            }
        }

        return due == null ? null : Math.Max(0, due.Value - clock.ElapsedMilliseconds);
    }

    private void OpenFolders(List<(ProjectDelivery Project, Uri Endpoint)> active)
    {
        foreach (var (project, _) in active)
        {
            if (project.Opened)
            {
                continue;
            }

            try
            {
                project.Pending.UnionWith(project.Folder.Open());
                project.Opened = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DiskFailed("the folder of stored events cannot be read", e);
                return;
            }
        }
    }

    private void StoreHeld(List<(ProjectDelivery Project, Uri Endpoint)> active)
    {
        while (held.Count > 0)
        {
            string key = held[0].ProjectKey;
            ProjectDelivery? project = active.Find(a => a.Project.Key == key).Project;
            if (project is not { Opened: true })
            {
                return;
            }

            List<QueuedRecord> batch = held.Where(r => r.ProjectKey == key).Take(options.MaxEventsPerBatch).ToList();
            try
            {
                project.Pending.Add(project.Folder.Write(Serialize(batch)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DiskFailed("events cannot be stored; they are kept in memory until they can", e);
                return;
            }

            var written = batch.ToHashSet();
            held.RemoveAll(written.Contains);
            diskBackoff = TimeSpan.Zero;
        }
    }

    private void DeliverDue(ProjectDelivery project, Uri endpoint)
    {
        while (project.Opened && project.Pending.Count > 0 && clock.ElapsedMilliseconds >= project.NextAttemptAt)
        {
            string name = project.Pending.Min!;
            string? failure;
            byte[]? body = null;
            try
            {
                body = BodyOf(project, name);
                failure = body == null ? null : Post(endpoint, body);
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
                project.Backoff = NextBackoff(project.Backoff);
                project.NextAttemptAt = clock.ElapsedMilliseconds + (long)project.Backoff.TotalMilliseconds;
                Log($"delivery failed: {failure}; next try in {project.Backoff.TotalSeconds:0.###} s, {project.Pending.Count} batch(es) waiting.");
                return;
            }

            project.Pending.Remove(name);
            project.Backoff = TimeSpan.Zero;
            if (body != null)
            {
                TryDelete(project, name);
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

    /// <summary>The request body of a stored batch; null when the batch is gone or set aside.</summary>
    private byte[]? BodyOf(ProjectDelivery project, string name)
    {
        byte[] content;
        try
        {
            content = project.Folder.Read(name);
        }
        catch (FileNotFoundException)
        {
            return null;
        }

        JsonArray? events;
        try
        {
            events = JsonNode.Parse(content) as JsonArray;
        }
        catch (JsonException)
        {
            events = null;
        }

        if (events == null)
        {
            project.Folder.SetAside(name);
            Log("a stored batch is not a list of events; it was set aside and is not sent.");
            return null;
        }

        var body = new JsonObject
        {
            ["appId"] = project.AppId,
            ["batchId"] = name,
            ["events"] = events,
        };
        return Encoding.UTF8.GetBytes(body.ToJsonString());
    }

    /// <summary>Posts one batch; null when the receiver accepted it, otherwise what went wrong.</summary>
    private string? Post(Uri endpoint, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        try
        {
            using HttpResponseMessage response = http.SendAsync(request, stopping.Token).GetAwaiter().GetResult();
            return response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode}";
        }
        catch (HttpRequestException e)
        {
            // The exception's own text names the host, which stays out of the log.
            return $"no answer ({e.HttpRequestError})";
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            return "no answer in time";
        }
        catch (OperationCanceledException)
        {
            return "stopped";
        }
    }

    private void TryDelete(ProjectDelivery project, string name)
    {
        try
        {
            project.Folder.Delete(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Sent again by a later run; the receiver knows it by its batch id.
            Log($"a delivered batch cannot be deleted ({e.GetType().Name}).");
        }
    }

    private static byte[] Serialize(List<QueuedRecord> batch)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (QueuedRecord record in batch)
            {
                record.Record.WriteTo(writer);
            }

            writer.WriteEndArray();
        }

        return buffer.ToArray();
    }

    private void DiskFailed(string what, Exception e)
    {
        diskBackoff = NextBackoff(diskBackoff);
        diskRetryAt = clock.ElapsedMilliseconds + (long)diskBackoff.TotalMilliseconds;
        Log($"{what} ({e.GetType().Name}); next try in {diskBackoff.TotalSeconds:0.###} s.");
    }

    /// <summary>The wait after one more failure: the first wait, then twice the last, up to the limit.</summary>
    private TimeSpan NextBackoff(TimeSpan last) => last == TimeSpan.Zero
        ? options.RetryInitialDelay
        : TimeSpan.FromTicks(Math.Min(last.Ticks * 2, options.RetryMaxDelay.Ticks));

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
