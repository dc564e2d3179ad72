using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Sdk.Analytics;
using TestSupport;

namespace Platform.Sdks.Tests.Analytics;

/// <summary>
/// An analytics receiver on 127.0.0.1 that keeps every batch it gets and answers with the
/// status that <see cref="StatusFor"/> chooses; <see cref="Hold"/> keeps a request waiting.
/// </summary>
internal sealed class TestReceiver : IAsyncDisposable
{
    private readonly LoopbackServer server;
    private int requestCount;

    private TestReceiver(LoopbackServer server)
    {
        this.server = server;
        server.Handle(AnalyticsSdk.BatchPath, AnswerAsync);
    }

    public int Port => server.Port;

    public string Address => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every batch in the order it came, with the status it was answered with.</summary>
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

    public static async Task<TestReceiver> StartAsync(int port = 0) => new(await LoopbackServer.StartAsync(port));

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
        await server.DisposeAsync();
    }

    private async Task AnswerAsync(HttpContext context)
    {
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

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
