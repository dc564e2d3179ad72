/*
 * Exercises the scripted loopback HTTP server through a real HttpClient, so that download tests
 * can trust its faults. Every test gets a fresh server holding File1 under /f, queues faults,
 * replacements or handlers for a path, then sends requests and compares status, headers and bytes.
 * Faults are used up by the requests they apply to, so the order of requests within a test is part
 * of what it checks. The server's request log serves as a second witness of what arrived.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Http;

namespace TestSupport.Tests;

/// <summary>The faults every download test leans on do what they say, seen from a plain HTTP client.</summary>
public sealed class LoopbackServerTests : IAsyncLifetime
{
    /// <summary>
    /// The pattern repeats only every 256 bytes, so a body that starts at the wrong offset, such as
    /// 0 instead of 1000, does not match.
    /// </summary>
    private static readonly byte[] File1 = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 13)).ToArray();
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs on its own instance
    /// of the class.
    /// </summary>
    private LoopbackServer server = null!;

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync();
        server.Put("/f", File1);
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task A_file_is_served_whole_or_from_an_open_range_while_its_etag_matches()
    {
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Url("/f")));
        Assert.Equal(File1.Length, head.Content.Headers.ContentLength);
        var etag = head.Headers.ETag!;

        Assert.Equal(File1, await client.GetByteArrayAsync(server.Url("/f")));
        // The matching ETag keeps the range valid: bytes 4000 to 9999 arrive, 6000 in all.
        using var ranged = await GetAsync(from: 4000, ifRange: etag);
        Assert.Equal(HttpStatusCode.PartialContent, ranged.StatusCode);
        Assert.Equal("bytes 4000-9999/10000", ranged.Content.Headers.ContentRange!.ToString());
        Assert.Equal(File1[4000..], await ranged.Content.ReadAsByteArrayAsync());

        // An If-Range tag that no longer matches voids the range, so the answer is 200 and not
        // 206.
        using var stale = await GetAsync(from: 4000, ifRange: new EntityTagHeaderValue("\"other\""));
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(server.Url("/missing"))).StatusCode);
        // The HEAD requests are listed first by the Concat; the three GETs are the whole, the
        // ranged and the stale one. The request for /missing is logged under another path.
        Assert.Equal(["HEAD", "GET", "GET", "GET"], server.RequestsFor("/f", "HEAD").Concat(server.RequestsFor("/f", "GET")).Select(r => r.Method));
    }

    /// <summary>
    /// A sound answer from 1000 carries 9000 bytes. The short body loses 100 of them while its
    /// Content-Range still claims the full span, and the wrong Content-Range is shifted by 500
    /// while the bytes stay right. For the rows with -1 the status and range are not compared.
    /// </summary>
    public static TheoryData<string, ServerFault, HttpStatusCode, string?, int> BodyFaults => new()
    {
        // fault, status, Content-Range, bytes that arrive of a GET from 1000 (-1: the transfer breaks, and the rest is not looked at)
        { "ignored range", ServerFault.IgnoreRange(), HttpStatusCode.OK, null, 10_000 },
        { "wrong content range", ServerFault.WrongContentRange(500), HttpStatusCode.PartialContent, "bytes 1500-9999/10000", 9_000 },
        { "short body", ServerFault.Short(100), HttpStatusCode.PartialContent, "bytes 1000-9999/10000", 8_900 },
        { "corrupt byte", ServerFault.Corrupt(1200), HttpStatusCode.PartialContent, "bytes 1000-9999/10000", 9_000 },
        { "dropped after some bytes", ServerFault.DropAfter(300), HttpStatusCode.PartialContent, null, -1 },
        { "dropped halfway", ServerFault.DropHalfway(), HttpStatusCode.PartialContent, null, -1 },
    };

    [Theory]
    [MemberData(nameof(BodyFaults))]
    public async Task A_body_fault_shapes_one_answer_and_the_next_is_sound(string what, ServerFault fault, HttpStatusCode status, string? contentRange, int arrives)
    {
        // Queued without a count, the fault is good for one request, which the sound second GET
        // below proves.
        server.AddFault("/f", fault);

        if (arrives < 0)
        {
            // The drop may reach the client before the headers it already sent are read.
            await Assert.ThrowsAnyAsync<HttpRequestException>(async () =>
            {
                using var broken = await GetAsync(from: 1000);
                await broken.Content.ReadAsByteArrayAsync();
            });
        }
        else
        {
            using var faulty = await GetAsync(from: 1000);
            Assert.Equal(status, faulty.StatusCode);
            Assert.Equal(contentRange, faulty.Content.Headers.ContentRange?.ToString());
            byte[] body = await faulty.Content.ReadAsByteArrayAsync();
            Assert.Equal(arrives, body.Length);
            // A 200 body starts at byte 0 of the file, a 206 body at byte 1000, so the index is
            // shifted to match. Only the corrupt case may differ, and by exactly one byte.
            int differ = body.Where((b, i) => b != (status == HttpStatusCode.OK ? File1[i] : File1[1000 + i])).Count();
            Assert.True(differ == (what == "corrupt byte" ? 1 : 0), what);
        }

        using var next = await GetAsync(from: 1000);
        Assert.Equal(File1[1000..], await next.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Status_redirect_and_head_faults_play_on_their_method_only_for_as_many_requests_as_asked()
    {
        // Bound to GET, so the HEAD below passes over it and takes the length fault queued behind
        // it.
        server.AddFault("/f", ServerFault.Status(503, "GET"), times: 2);
        server.AddFault("/f", ServerFault.AnnounceLength(7));
        server.AddFault("/r", ServerFault.RedirectTo("/f"));

        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Url("/f")));
        Assert.Equal(7, head.Content.Headers.ContentLength);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.GetAsync(server.Url("/f"))).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.GetAsync(server.Url("/f"))).StatusCode);
        // The client follows the redirect to /f by itself. The file comes back whole only because
        // the two GETs before have used up both 503 answers.
        Assert.Equal(File1, await client.GetByteArrayAsync(server.Url("/r")));
    }

    [Fact]
    public async Task A_tail_request_passes_faults_and_replacements_by_unless_a_fault_is_made_for_tails()
    {
        byte[] other = [1, 2, 3, 4, 5];
        server.AddFault("/f", ServerFault.Status(503, "GET"));
        // Without OnTailsToo a tail request would pass this fault by, as it does the 503 queued
        // first.
        server.AddFault("/f", ServerFault.IgnoreRange().OnTailsToo());
        server.ServeInstead("/f", other);

        // The tail sees the replacement due next; neither it nor the status fault is used up by it.
        var tail = new HttpRequestMessage(HttpMethod.Get, server.Url("/f"));
        // No start and a length of 2 asks for the last two bytes.
        tail.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(null, 2);
        using var tailAnswer = await client.SendAsync(tail);
        // The ignored range turns the tail into a 200 with all five replacement bytes instead of
        // the last two.
        Assert.Equal(HttpStatusCode.OK, tailAnswer.StatusCode);
        Assert.Equal(other, await tailAnswer.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.GetAsync(server.Url("/f"))).StatusCode);
        // The 503 did not use up the replacement, so this GET receives it, and the next one is
        // back to File1.
        Assert.Equal(other, await client.GetByteArrayAsync(server.Url("/f")));
        Assert.Equal(File1, await client.GetByteArrayAsync(server.Url("/f")));
        Assert.Equal([true, false, false, false], server.RequestsFor("/f", "GET").Select(r => r.IsTail));
        // Four GETs were logged, but the tail does not count as a download.
        Assert.Equal(3, server.DownloadRequestsFor("/f").Count);
    }

    [Fact]
    public async Task A_stalled_answer_holds_until_released_and_a_restart_listens_on_the_same_port()
    {
        server.AddFault("/f", ServerFault.StallAfter(100));
        // Returning at the headers is essential: waiting for the body would block here, before the
        // stall can be released.
        using var stalled = await client.GetAsync(server.Url("/f"), HttpCompletionOption.ResponseHeadersRead);
        var rest = stalled.Content.ReadAsByteArrayAsync();
        // Waits until the server reports the stall, so that the check below does not merely catch
        // a transfer still on its way.
        while (server.StallsBegun("/f") == 0)
        {
            await Task.Delay(10);
        }

        Assert.False(rest.IsCompleted);
        server.ReleaseStalls();
        Assert.Equal(File1, await rest);

        int port = server.Port;
        await server.StopAsync();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetAsync(server.Url("/f")));
        await server.RestartAsync();
        Assert.Equal(port, server.Port);
        // The file is still served after the restart without a second Put.
        Assert.Equal(File1, await client.GetByteArrayAsync(server.Url("/f")));
    }

    [Fact]
    public async Task A_handler_answers_its_path_and_sees_the_body_the_log_recorded()
    {
        server.Handle("/echo", async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            await context.Response.WriteAsync("got " + await reader.ReadToEndAsync());
        });

        // The handler is registered for the bare path and still gets the request with a query,
        // which the log keeps.
        using var answer = await client.PostAsync(server.Url("/echo?x=1"), new StringContent("hello"));
        Assert.Equal("got hello", await answer.Content.ReadAsStringAsync());
        var logged = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/echo?x=1", "hello"), (logged.Method, logged.PathAndQuery, logged.BodyText));
    }

    /// <summary>
    /// Asks for /f from an offset to its end. It returns once the headers are in, so a caller can
    /// check them before reading a body that may break off.
    /// </summary>
    private Task<HttpResponseMessage> GetAsync(long from, EntityTagHeaderValue? ifRange = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, server.Url("/f"));
        request.Headers.Range = new RangeHeaderValue(from, null);
        if (ifRange != null)
        {
            request.Headers.IfRange = new RangeConditionHeaderValue(ifRange);
        }

        return client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }
}
