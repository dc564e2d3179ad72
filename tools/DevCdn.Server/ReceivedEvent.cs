using System.Text.Json.Nodes;

namespace Launcher.Tools.DevCdn;

/// <summary>One analytics record as the receiver got it: the project, the batch it came in, and the record itself.</summary>
/// <param name="AppId">The project's app id, as the batch named it.</param>
/// <param name="BatchId">The batch the record came in.</param>
/// <param name="Event">The record as sent (its "type", "name", "properties" and the rest).</param>
public sealed record ReceivedEvent(string AppId, string BatchId, JsonObject Event)
{
    /// <summary>The JSON object that the receiver stores and answers with for this record.</summary>
    public JsonObject ToJson() => new()
    {
        ["appId"] = AppId,
        ["batchId"] = BatchId,
        ["event"] = Event.DeepClone(),
    };
}
