using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Game.Tests.Support;

/// <summary>
/// One loopback analytics receiver for the whole test run: it acknowledges every batch and keeps
/// the events. Every host of the run sends here, so no delivery fails and none is held back.
/// </summary>
internal sealed class AnalyticsReceiver
{
    private static readonly Lazy<AnalyticsReceiver> Shared = new(() => new AnalyticsReceiver());
    private readonly LoopbackServer server = LoopbackServer.Start();
    private readonly List<JsonObject> events = new();

    private AnalyticsReceiver()
    {
        server.HandleAll(Acknowledge);
    }

    public static AnalyticsReceiver Instance => Shared.Value;

    public string Url => server.BaseUrl;

    /// <summary>The event ids received so far of an event name (a repeated delivery counts once).</summary>
    public IReadOnlyList<JsonObject> Events(string name)
    {
        lock (events)
        {
            return events.Where(e => (string?)e["name"] == name)
                .GroupBy(e => (string?)e["eventId"])
                .Select(g => g.First())
                .ToList();
        }
    }

    private Task Acknowledge(HttpContext context)
    {
        try
        {
            if (JsonNode.Parse(context.Request.Body)?["events"] is JsonArray batch)
            {
                lock (events)
                {
                    events.AddRange(batch.OfType<JsonObject>().Select(e => (JsonObject)e.DeepClone()));
                }
            }
        }
        catch (System.Text.Json.JsonException)
        {
            // Not a batch: acknowledged all the same, nothing kept.
        }

        context.Response.StatusCode = StatusCodes.Status200OK;
        return Task.CompletedTask;
    }
}
