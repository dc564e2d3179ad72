using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sdk.Analytics;

/// <summary>
/// The worker's side of the disk: records taken from the callers wait here until they are written
/// as batch files, and stored batches are read back as request bodies. A disk that fails is tried
/// again after a back-off, the records staying in memory meanwhile. Belongs to the worker thread.
/// </summary>
internal sealed class BatchStorage
{
    private readonly List<QueuedRecord> held = new();
    private readonly int maxEventsPerBatch;
    private readonly Action<string> log;

    public BatchStorage(AnalyticsSdkOptions options, Action<string> log)
    {
        maxEventsPerBatch = options.MaxEventsPerBatch;
        this.log = log;
        Retry = new Backoff(options.RetryInitialDelay, options.RetryMaxDelay);
    }

    /// <summary>When the disk may be tried again after a failure.</summary>
    public Backoff Retry { get; }

    /// <summary>Records not yet written to a batch file.</summary>
    public int HeldCount => held.Count;

    public void Hold(QueuedRecord record) => held.Add(record);

    /// <summary>Reads the folders not read yet for batches of an earlier run; stops at the first that fails.</summary>
    public void OpenFolders(IEnumerable<ProjectDelivery> projects, long now)
    {
        foreach (ProjectDelivery project in projects)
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
                Failed("the folder of stored events cannot be read", e, now);
                return;
            }
        }
    }

    /// <summary>Writes the held records as batches of their projects, oldest first, until one cannot be written.</summary>
    public void StoreHeld(IReadOnlyList<ProjectDelivery> projects, long now)
    {
        while (held.Count > 0)
        {
            string key = held[0].ProjectKey;
            ProjectDelivery? project = projects.FirstOrDefault(p => p.Key == key);
            if (project is not { Opened: true })
            {
                return;
            }

            List<QueuedRecord> batch = held.Where(r => r.ProjectKey == key).Take(maxEventsPerBatch).ToList();
            try
            {
                project.Pending.Add(project.Folder.Write(Serialize(batch)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed("events cannot be stored; they are kept in memory until they can", e, now);
                return;
            }

            var written = batch.ToHashSet();
            held.RemoveAll(written.Contains);
            Retry.Succeeded();
        }
    }

    /// <summary>The request body of a stored batch; null when the batch is gone or set aside.</summary>
    public byte[]? BodyOf(ProjectDelivery project, string name)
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
            log("a stored batch is not a list of events; it was set aside and is not sent.");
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

    public void TryDelete(ProjectDelivery project, string name)
    {
        try
        {
            project.Folder.Delete(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Sent again by a later run; the receiver knows it by its batch id.
            log($"a delivered batch cannot be deleted ({e.GetType().Name}).");
        }
    }

    /// <summary>A failure of the disk (or of anything else in a cycle): the next try waits.</summary>
    public void Failed(string what, Exception e, long now)
    {
        Retry.Failed(now);
        log($"{what} ({e.GetType().Name}); next try in {Retry.Delay.TotalSeconds:0.###} s.");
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
}
