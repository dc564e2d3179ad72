using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Launcher.Tools.DevCdn;

/// <summary>
/// Takes the analytics SDK's batches, keeps every record in memory and appends each one as a JSON
/// line to a file. Delivery is at least once, so a record whose event id was already received
/// (a batch sent again after a lost acknowledgement) is dropped. Safe to call from any thread.
/// </summary>
public sealed class AnalyticsReceiver
{
    /// <summary>The path that batches are posted to, below the receiver address.</summary>
    public const string BatchPath = "/analytics/batch";

    private readonly object gate = new();
    private readonly List<ReceivedEvent> events = new();
    private readonly HashSet<string> eventIds = new(StringComparer.Ordinal);
    private readonly string? logFile;

    /// <summary>Creates a receiver; <paramref name="logFile"/> null keeps the records in memory only.</summary>
    public AnalyticsReceiver(string? logFile)
    {
        this.logFile = logFile;
        if (logFile != null && Path.GetDirectoryName(Path.GetFullPath(logFile)) is { } folder)
        {
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>The records received so far, in order of arrival.</summary>
    public IReadOnlyList<ReceivedEvent> Events
    {
        get
        {
            lock (gate)
            {
                return events.ToArray();
            }
        }
    }

    /// <summary>
    /// Stores the records of one batch body. Returns how many were new, or null when the body is
    /// not a batch (an object with the string "appId", the string "batchId" and the array "events"
    /// of objects).
    /// </summary>
    public int? Accept(string body)
    {
        JsonObject? batch;
        try
        {
            batch = JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }

        if (batch == null
            || !TryGetString(batch, "appId", out string appId)
            || !TryGetString(batch, "batchId", out string batchId)
            || batch["events"] is not JsonArray list
            || list.Any(e => e is not JsonObject))
        {
            return null;
        }

        var fresh = new List<ReceivedEvent>();
        lock (gate)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonObject record in list.Cast<JsonObject>())
            {
                string? eventId = TryGetString(record, "eventId", out string id) ? id : null;
                if (eventId != null && (eventIds.Contains(eventId) || !seen.Add(eventId)))
                {
                    continue;
                }

                fresh.Add(new ReceivedEvent(appId, batchId, (JsonObject)record.DeepClone()));
            }

            // The file first: when it cannot be written the batch is refused whole and comes again.
            if (logFile != null && fresh.Count > 0)
            {
                var lines = new StringBuilder();
                foreach (ReceivedEvent received in fresh)
                {
                    lines.Append(received.ToJson().ToJsonString()).Append('\n');
                }

                File.AppendAllText(logFile, lines.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            }

            events.AddRange(fresh);
            eventIds.UnionWith(seen);
        }

        return fresh.Count;
    }

    /// <summary>Every record received so far, as the JSON array that a GET of the batch path answers.</summary>
    public string ToJsonText()
    {
        var array = new JsonArray();
        foreach (ReceivedEvent received in Events)
        {
            array.Add(received.ToJson());
        }

        return array.ToJsonString();
    }

    private static bool TryGetString(JsonObject json, string key, out string value)
    {
        if (json[key] is JsonValue node && node.TryGetValue(out string? text))
        {
            value = text;
            return true;
        }

        value = string.Empty;
        return false;
    }
}
