/*
 * Runs web requests against real loopback servers, local files and archive entries, and checks
 * their results, failure kinds and error texts. Most tests start a server that answers by path,
 * send a request through Run, and step the test host until it is done. Time-outs are driven by the
 * host's clock, so tests move it forward instead of waiting. Some tests replace process-wide
 * settings, the user agent and the default proxy, and put them back in a finally block.
 * TricklingServer works below HTTP, on a bare socket, to send an answer slowly byte by byte.
 */
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using Engine.Testing;
using Engine.Web;
using Microsoft.AspNetCore.Http;
using TestSupport;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace Engine.Tests.Web;

[Collection(ProcessAloneCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Each byte is its index times 7, cut to eight bits: index 36 gives 252 and index 37 gives
    /// 259, stored as 3. Neighbouring bytes always differ, so a lost or repeated one shows in the
    /// comparison.
    /// </summary>
    private static readonly byte[] Payload = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Chooses the answer by path alone, whatever the method. "/slow" sends nothing for 30 s of
    /// real time unless the client goes away first, and "/to-file-via-http" needs two hops to reach
    /// its file address.
    /// </summary>
    private static Task Answer(HttpContext ctx) => ctx.Request.Path.Value switch
    {
        "/file" => ctx.Response.Body.WriteAsync(Payload).AsTask(),
        "/echo" => ctx.Response.WriteAsync("got:" + ctx.Request.Headers["X-Test"] + ":" + ctx.Request.ContentType),
        "/slow" => Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted),
        "/agent" => ctx.Response.WriteAsync(ctx.Request.Headers.UserAgent.ToString()),
        "/to-file" => Redirect(ctx, "file:///etc/hostname"),
        "/to-file-bare" => Redirect(ctx, "file://"),
        "/loop" => Redirect(ctx, "/loop"),
        "/to-file-via-http" => Redirect(ctx, "/to-file"),
        "/moved" => Redirect(ctx, "/file"),
        "/huge" => AnnounceHuge(ctx),
        _ => Respond404(ctx),
    };

    /// <summary>
    /// The location goes out as written, so it may be relative, as with "/loop", or have a scheme
    /// other than http.
    /// </summary>
    private static Task Redirect(HttpContext ctx, string location)
    {
        ctx.Response.StatusCode = 302;
        ctx.Response.Headers.Location = location;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Announces 3 GiB, 3,221,225,472 bytes, which is beyond int.MaxValue (2,147,483,647), but
    /// sends only ten. The client has to refuse on the strength of the header. The L keeps the
    /// product from overflowing int.
    /// </summary>
    private static async Task AnnounceHuge(HttpContext ctx)
    {
        ctx.Response.ContentLength = 3L * 1024 * 1024 * 1024;
        await ctx.Response.Body.WriteAsync(new byte[10]);
    }

    private static Task Respond404(HttpContext ctx)
    {
        ctx.Response.StatusCode = 404;
        return ctx.Response.WriteAsync("no such file");
    }

    /// <summary>A server answering every path of <see cref="Answer"/>, and "/drop" with half the payload before the connection drops.</summary>
    private static async Task<LoopbackServer> StartAsync()
    {
        var server = await LoopbackServer.StartAsync(Answer);
        server.Put("/drop", Payload);
        server.AddFault("/drop", ServerFault.DropHalfway(), times: 0);
        return server;
    }

    /// <summary>
    /// Sends a request that has not been sent yet and runs frames until it is done, whether it
    /// succeeded or failed. It hands back the same object, so a caller can create, run and inspect
    /// in one expression.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send();
        host.StepUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public async Task Get_head_and_post_against_a_real_server()
    {
        await using var server = await StartAsync();

        var get = Run(WebRequest.Get(server.BaseUrl + "/file"));
        Assert.Equal(WebRequestResult.Success, get.Result);
        Assert.Equal(Payload, get.Download.Data);
        Assert.Equal((ulong)Payload.Length, get.DownloadedBytes);

        var head = Run(WebRequest.Head(server.BaseUrl + "/file"));
        Assert.Equal(WebRequestResult.Success, head.Result);
        Assert.Empty(head.Download.Data);

        var post = WebRequest.Post(server.BaseUrl + "/echo", Encoding.UTF8.GetBytes("{}"), "text/plain");
        post.SetRequestHeader("X-Test", "yes");
        post.SetRequestHeader("Content-Type", "application/json"); // replaces the handler's, never sent twice
        Run(post);
        // The server echoes the X-Test header and the content type it received, so this one string
        // shows that the custom header arrived and that text/plain was replaced.
        Assert.Equal("got:yes:application/json", post.Download.Text);
        Assert.Equal("{}", server.Requests.Last().BodyText);
    }

    [Theory]
    [InlineData("/missing", WebRequestResult.ProtocolError, WebFailure.ErrorStatus)]
    [InlineData("/drop", WebRequestResult.ConnectionError, WebFailure.ConnectionBroken)]
    public async Task Failures_map_to_their_kinds(string path, WebRequestResult expected, WebFailure failure)
    {
        await using var server = await StartAsync();
        var request = Run(WebRequest.Get(server.BaseUrl + path));
        Assert.Equal(expected, request.Result);
        Assert.Equal(failure, request.Failure);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // Only an answer with an error status has a response code to check; a dropped connection
        // is recognised by its failure kind.
        if (expected == WebRequestResult.ProtocolError)
        {
            Assert.Equal(404, request.ResponseCode);
            Assert.Contains("404", request.Error);
        }
    }

    [Theory]
    [InlineData("/to-file", "file:///etc/hostname")]
    [InlineData("/to-file-via-http", "file:///etc/hostname")]
    [InlineData("/to-file-bare", "")]
    [InlineData("/loop", "/loop")]
    public async Task A_redirect_that_is_not_followed_ends_the_request_as_a_failure(string path, string named)
    {
        await using var server = await StartAsync();
        var request = WebRequest.Get(server.BaseUrl + path);
        // Long enough that the redirect itself must end the request; the check on the error text
        // below rules out that the time-out did.
        request.Timeout = 30;
        Run(request);

        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.True(request.Error!.Contains(named, StringComparison.Ordinal), request.Error);
        Assert.NotEqual("Request timeout", request.Error);
        if (path == "/loop")
        {
            // The first request counts as well as each redirect followed: with a limit of 3 the
            // server would see 4.
            Assert.Equal(WebTransport.MaxRedirects + 1, server.Requests.Count);
        }
    }

    [Fact]
    public async Task A_body_announced_larger_than_memory_can_hold_fails_at_once_as_a_processing_error()
    {
        await using var server = await StartAsync();
        var request = Run(WebRequest.Get(server.BaseUrl + "/huge"));
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("larger than one request can hold in memory", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_redirect_within_the_web_is_followed()
    {
        await using var server = await StartAsync();
        var request = Run(WebRequest.Get(server.BaseUrl + "/moved"));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Payload, request.Download.Data);
    }

    [Fact]
    public async Task Requests_name_the_application_unless_they_set_their_own_agent()
    {
        await using var server = await StartAsync();
        // The agent is a static setting shared by later requests, so the old value is kept and
        // restored even when an assertion fails.
        string before = WebRequest.UserAgent;
        try
        {
            WebRequest.UserAgent = "Launcher-Test/1.2.3";
            Assert.Equal("Launcher-Test/1.2.3", Run(WebRequest.Get(server.BaseUrl + "/agent")).Download.Text);

            // A header set on the request itself wins over the static agent.
            var own = WebRequest.Get(server.BaseUrl + "/agent");
            own.SetRequestHeader("User-Agent", "Other/9");
            Assert.Equal("Other/9", Run(own).Download.Text);
        }
        finally
        {
            WebRequest.UserAgent = before;
        }
    }

    [Fact]
    public async Task The_system_proxy_carries_requests_to_other_hosts_and_loopback_goes_direct()
    {
        // Stands in for a proxy: it answers every request itself and names the host that was asked
        // for, without passing anything on.
        await using var proxy = await LoopbackServer.StartAsync(ctx => ctx.Response.WriteAsync("via proxy for " + ctx.Request.Host));
        await using var server = await StartAsync();
        var before = HttpClient.DefaultProxy;
        try
        {
            HttpClient.DefaultProxy = new System.Net.WebProxy(proxy.BaseUrl);
            // Names under .invalid never resolve, so an answer to this request can have come only
            // through the proxy.
            var far = Run(WebRequest.Get("http://cdn.example.invalid/Tamsk_Lindora/x.json"));
            Assert.Equal(WebRequestResult.Success, far.Result);
            Assert.Equal("via proxy for cdn.example.invalid", far.Download.Text);

            var near = Run(WebRequest.Get(server.BaseUrl + "/file"));
            Assert.Equal(Payload, near.Download.Data);
            // Still only the first request: the one to the loopback server did not pass through
            // here.
            Assert.Single(proxy.Requests);
        }
        finally
        {
            HttpClient.DefaultProxy = before;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_that_trickles_its_answer_ends_in_the_time_out(bool headers)
    {
        using var trickler = new TricklingServer(headers);
        var request = WebRequest.Get(trickler.Url);
        request.Timeout = 5;
        request.Send();
        // Zero-length frames let real time pass for the server while the 5 s limit on the engine
        // clock is not used up. More than 3 bytes is still inside the status line; more than 40 is
        // well into the body. A request that ends early stops the wait too, and the next check
        // then reports its error.
        host.StepUntil(() => trickler.BytesSent > (headers ? 3 : 40) || request.IsDone, frame: 0);
        Assert.True(!request.IsDone, $"{request.Error} at {host.Clock.Now} s after {trickler.BytesSent} bytes");
        Assert.False(request.IsDone);

        // Moves the clock by the whole time-out at once, although bytes are still arriving: a
        // trickle of data must not extend the limit.
        host.Step(5.0);
        host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        // Relies on nothing listening on port 1 of this machine, so that the connection is
        // refused.
        var request = Run(WebRequest.Get("http://127.0.0.1:1/x"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebFailure.Unreachable, request.Failure);
    }

    [Fact]
    public async Task The_timeout_runs_on_the_engine_clock()
    {
        await using var server = await StartAsync();
        var request = WebRequest.Get(server.BaseUrl + "/slow");
        request.Timeout = 30;
        request.Send();
        host.Step();
        // Brings the clock close to the limit of 30 s but not to it; the further second below
        // takes it past.
        host.Step(29.0);
        // Gives background work some real time to end the request wrongly before the check that it
        // is still running.
        Thread.Sleep(50);
        host.Step();
        Assert.False(request.IsDone);
        host.Step(1.0);
        host.StepUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(WebFailure.TimedOut, request.Failure);
    }

    [Fact]
    public void Local_files_and_package_archive_entries_are_read_by_address()
    {
        string file = Path.Combine(host.DataFolder, "a.txt");
        File.WriteAllText(file, "hello");
        // Going through Uri gives a proper file address, with separators and special characters
        // written as an address needs them.
        Assert.Equal("hello", Run(WebRequest.Get(new Uri(file).AbsoluteUri)).Download.Text);
        // A missing file counts as a connection error, unlike a missing page on a server, which is
        // a protocol error with status 404.
        Assert.Equal(WebRequestResult.ConnectionError, Run(WebRequest.Get(new Uri(file + ".none").AbsoluteUri)).Result);

        string archive = Path.Combine(host.DataFolder, "game.apk");
        // The block closes the writer first and then the archive. The zip directory is written
        // only on closing, so reading the entry any earlier would fail.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            using var w = new StreamWriter(zip.CreateEntry("assets/DataAssets/x.json").Open());
            w.Write("{\"in\":\"package\"}");
        }

        // The part before "!/" is the path of the archive and the part after it the name of the
        // entry inside.
        var entry = Run(WebRequest.Get("jar:file://" + archive + "!/assets/DataAssets/x.json"));
        Assert.Equal("{\"in\":\"package\"}", entry.Download.Text);
        Assert.Equal(WebRequestResult.ConnectionError, Run(WebRequest.Get("jar:file://" + archive + "!/assets/none")).Result);
    }
}

/// <summary>A raw TCP server that sends an answer one byte every 50 ms, from the status line on or after the headers.</summary>
internal sealed class TricklingServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Written by the serving task and read by the test's thread, hence the interlocked increment
    /// and the volatile read.
    /// </summary>
    private int sent;

    /// <summary>
    /// The listener starts before the constructor returns, so Url already has its real port and a
    /// client can connect even if the serving task has not begun to accept.
    /// </summary>
    public TricklingServer(bool headers)
    {
        listener.Start();
        _ = Task.Run(() => Serve(headers));
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/slow";

    public int BytesSent => Volatile.Read(ref sent);

    /// <summary>
    /// Cancelling ends whichever wait the serving task is in; it treats that, and the errors of a
    /// closing socket, as the normal end.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    /// <summary>
    /// Serves a single client. With headers true the head itself trickles; otherwise the head goes
    /// out whole and the body trickles.
    /// </summary>
    private async Task Serve(bool headers)
    {
        try
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            var stream = client.GetStream();
            // Takes in the request and ignores what it says; the answer is the same for every
            // path.
            _ = await stream.ReadAsync(new byte[4096], stop.Token);
            string head = "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n";
            if (!headers)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            }

            // At 50 ms a byte, the 100,000 bytes of the body would take about 5,000 s, so the
            // answer cannot finish during a test. The count matches the Content-Length above. The
            // head alone is 43 bytes, a little over 2 s.
            byte[] answer = headers ? Encoding.ASCII.GetBytes(head) : new byte[100_000];
            foreach (byte b in answer)
            {
                await stream.WriteAsync(new[] { b }, stop.Token);
                // Counts only trickled bytes, after each is written; a head sent whole is left
                // out, so more than 40 means body bytes when headers is false.
                Interlocked.Increment(ref sent);
                await Task.Delay(50, stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The test is over.
        }
    }
}
