using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Sdk.Analytics;

namespace Platform.Sdks.Tests.Analytics;

/// <summary>
/// An analytics receiver on 127.0.0.1 that keeps every request it gets and answers with the
/// status that <see cref="StatusFor"/> chooses; <see cref="Hold"/> keeps a request waiting.
/// </summary>
internal sealed class TestReceiver : IAsyncDisposable
{
    private readonly WebApplication app;
    private int requestCount;

    private TestReceiver(WebApplication app, int port)
    {
        this.app = app;
        Port = port;
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}";

    /// <summary>Every request in the order it came, with the status it was answered with.</summary>
    public ConcurrentQueue<(int Status, JsonObject Body)> Requests { get; } = new();

    /// <summary>The status for the request of this index (from 0).</summary>
    public Func<int, int> StatusFor { get; set; } = _ => 200;

    /// <summary>When set, each request waits for it before it is answered.</summary>
    public SemaphoreSlim? Hold { get; set; }

    /// <summary>Released once for every request that arrives.</summary>
    public SemaphoreSlim Arrived { get; } = new(0);

    /// <summary>The events of the batches answered with a 2xx status, in the order they came.</summary>
    public List<JsonObject> AcceptedEvents =>
        Requests.Where(r => r.Status is >= 200 and < 300)
            .SelectMany(r => r.Body["events"]!.AsArray().Select(e => e!.AsObject()))
            .ToList();

    public static async Task<TestReceiver> StartAsync(int port = 0)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        WebApplication app = builder.Build();
        TestReceiver? receiver = null;
        app.MapPost(AnalyticsSdk.BatchPath, context => receiver!.AnswerAsync(context));
        await app.StartAsync();
        int bound = new Uri(app.Urls.First()).Port;
        receiver = new TestReceiver(app, bound);
        return receiver;
    }

    /// <summary>A loopback port on which nothing listens at the moment.</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Waits until at least <paramref name="count"/> events have been accepted.</summary>
    public async Task<bool> WaitForEventsAsync(int count, TimeSpan timeout)
    {
        DateTime deadline = DateTime.UtcNow + timeout;
        while (AcceptedEvents.Count < count)
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            await Task.Delay(20);
        }

        return true;
    }

    public async ValueTask DisposeAsync()
    {
        Hold?.Release(1000);
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private async Task AnswerAsync(HttpContext context)
    {
        int index = Interlocked.Increment(ref requestCount) - 1;
        Assert.StartsWith("application/json", context.Request.ContentType);
        var body = (JsonObject)(await JsonNode.ParseAsync(context.Request.Body))!;
        Arrived.Release();
        if (Hold != null)
        {
            await Hold.WaitAsync();
        }

        int status = StatusFor(index);
        Requests.Enqueue((status, body));
        context.Response.StatusCode = status;
    }
}
