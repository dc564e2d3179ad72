using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Game.Tests.Support;

/// <summary>
/// One loopback analytics receiver for the whole test run: it acknowledges every batch and keeps
/// the events. Every host of the run sends here, so no delivery fails and none is held back.
/// </summary>
internal sealed class AnalyticsReceiver
{
    private static readonly Lazy<AnalyticsReceiver> Shared = new(() => new AnalyticsReceiver());
    private readonly HttpListener listener = new();
    private readonly List<JsonObject> events = new();

    private AnalyticsReceiver()
    {
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(Url + "/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public static AnalyticsReceiver Instance => Shared.Value;

    public string Url { get; }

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

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            using (var reader = new StreamReader(context.Request.InputStream))
            {
                string body = await reader.ReadToEndAsync();
                try
                {
                    if (JsonNode.Parse(body)?["events"] is JsonArray batch)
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
            }

            context.Response.StatusCode = 200;
            context.Response.Close();
        }
    }
}
