/*
 * Serves byte arrays from memory over a real loopback connection, so that download code can be
 * tested against exact answers and faults. Start builds the web application, binds a free port and
 * publishes the address; tests then add content with Put and faults with AddFault. Each request
 * goes through HandleAsync, which records it, takes at most one fault, and answers with a status,
 * headers only or a body. Requests run concurrently with the test, so the shared state is held in
 * concurrent collections, behind a lock on the fault list, or in token sources that wake waiting
 * answers.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestServers;

/// <summary>
/// A static file server on 127.0.0.1 for tests: HEAD with Content-Length and an ETag of the
/// content, GET with an open-ended "Range" (honouring "If-Range"), and scripted faults (error status, ignored range, connection dropped halfway, stalled or
/// slow answers, bodies shorter than the file). It records every request it receives.
/// </summary>
public sealed class ScriptedFileServer : IAsyncDisposable, IDisposable
{
    /// <summary>
    /// Paths are compared ordinally, so a request must match the case used in Put.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> requests = new();
    /// <summary>
    /// Guarded by a lock on the list itself. Used-up entries stay in it and are skipped.
    /// </summary>
    private readonly List<ScriptedFault> faults = new();
    /// <summary>
    /// Cancelled once, on disposal, to end the answers that are still waiting or writing.
    /// </summary>
    private readonly CancellationTokenSource closing = new();
    private readonly WebApplication app;
    /// <summary>
    /// Replaced at each release, so one source covers just the stalls that began since the last
    /// one.
    /// </summary>
    private CancellationTokenSource release = new();

    private ScriptedFileServer(WebApplication app)
    {
        this.app = app;
        // Registers the handler for all paths; the server does not listen until StartAsync.
        app.Run(HandleAsync);
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests => requests.ToArray();

    /// <summary>Starts a server on a free loopback port.</summary>
    public static ScriptedFileServer Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the real one is known only after the
        // start.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var server = new ScriptedFileServer(builder.Build());
        server.app.StartAsync().GetAwaiter().GetResult();
        var addresses = server.app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses;
        // The trailing slash is cut because Url appends paths that begin with one.
        server.BaseUrl = addresses.First().Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        return server;
    }

    /// <summary>The full address of a path ("/a/b.zip").</summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>Serves <paramref name="data"/> at <paramref name="path"/>.</summary>
    public void Put(string path, byte[] data) => files[path] = data;

    /// <summary>Serves a text as UTF-8 at <paramref name="path"/>.</summary>
    public void Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    /// <summary>What is served at <paramref name="path"/>.</summary>
    public byte[] Served(string path) => files[path];

    /// <summary>Stops serving <paramref name="path"/> (404 from now on).</summary>
    public void Remove(string path) => files.TryRemove(path, out _);

    /// <summary>Plays <paramref name="fault"/> on the next <paramref name="times"/> matching requests for <paramref name="path"/> (0: for ever).</summary>
    public void AddFault(string path, ServerFault fault, int times = 1)
    {
        lock (faults)
        {
            // Order counts: TakeFault uses the first match, so a fault added for ever hides later
            // ones for the same path and method.
            faults.Add(new ScriptedFault(path, fault, times));
        }
    }

    /// <summary>Forgets every scripted fault.</summary>
    public void ClearFaults()
    {
        lock (faults)
        {
            // An answer that has already taken its fault keeps playing it; only later requests are
            // affected.
            faults.Clear();
        }
    }

    /// <summary>Lets every stalled answer send the rest of its body.</summary>
    public void ReleaseStalls()
    {
        // The new source is in place before the old one is cancelled, so an answer that stalls
        // from now on waits for the next release.
        var old = Interlocked.Exchange(ref release, new CancellationTokenSource());
        old.Cancel();
    }

    /// <summary>The requests of one method for one path.</summary>
    public List<RecordedRequest> RequestsFor(string path, string method) =>
        Requests.Where(r => r.Path == path && r.Method == method).ToList();

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        // Must come before StopAsync, which waits for running requests: a stalled answer would
        // otherwise hold up the shutdown.
        await closing.CancelAsync().ConfigureAwait(false);
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <inheritdoc />
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Returns the first fault that fits the path and method and still has plays left, and uses up
    /// one play. With times = 2, Remaining goes 2, 1, 0 and the third request gets null. The lock
    /// keeps two simultaneous requests from taking the same last play.
    /// </summary>
    private ServerFault? TakeFault(string path, string method)
    {
        lock (faults)
        {
            foreach (var f in faults)
            {
                if (f.Path == path && (f.Fault.Method == null || f.Fault.Method == method) && f.Remaining != 0)
                {
                    if (f.Remaining > 0)
                    {
                        f.Remaining--;
                    }

                    return f.Fault;
                }
            }
        }

        return null;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        string path = request.Path.Value ?? "/";
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        string? ifRange = request.Headers.IfRange.Count > 0 ? request.Headers.IfRange.ToString() : null;
        // Recorded before any fault or lookup, so requests that end in an error, a stall or a 404
        // are counted too.
        requests.Enqueue(new RecordedRequest(request.Method, path, request.QueryString.Value ?? string.Empty, range, ifRange));
        var fault = TakeFault(path, request.Method);
        // Cancelled when the client goes away or the server closes; all waits and body writes
        // below listen to it.
        using var gone = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, closing.Token);

        // After the delay the request goes on to the normal answer, since no later branch singles
        // out this kind. If the wait is cut short, nothing is written.
        if (fault?.Kind == ServerFaultKind.Slow && !await WaitAsync(fault.Delay, gone.Token).ConfigureAwait(false))
        {
            return;
        }

        // Comes before the file lookup, so an error status can be scripted for a path that serves
        // nothing.
        if (fault?.Kind == ServerFaultKind.Status)
        {
            response.StatusCode = fault.StatusCode;
            return;
        }

        if (!files.TryGetValue(path, out var data))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        string etag = ETagOf(data);
        response.Headers.ETag = etag;
        // A HEAD ends here with headers only. The length is the file's own unless the fault
        // announces another or leaves it out.
        if (HttpMethods.IsHead(request.Method))
        {
            if (fault?.Kind == ServerFaultKind.AnnounceLength)
            {
                response.ContentLength = fault.Bytes;
            }
            else if (fault?.Kind != ServerFaultKind.NoContentLength)
            {
                response.ContentLength = data.Length;
            }

            return;
        }

        long start = 0;
        // A range is honoured if there is no If-Range or it equals the current tag. When Put has
        // replaced the content in between, the tags differ and the client gets the whole new file
        // with status 200.
        if (range != null && fault?.Kind != ServerFaultKind.IgnoreRange && (ifRange == null || ifRange == etag))
        {
            if (!TryParseOpenRange(range, out start) || start >= data.Length)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = "bytes */" + data.Length.ToString(CultureInfo.InvariantCulture);
                return;
            }

            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{data.Length - 1}/{data.Length}");
        }

        // The faults below work on what is left after the range start, not on the whole file.
        var body = data.AsMemory((int)start);
        switch (fault?.Kind)
        {
            case ServerFaultKind.Short:
                // Content-Length is set to the cut size, so the answer is complete as far as HTTP
                // can tell: 60 bytes left and Bytes = 10 give 50. Max stops the size from going
                // below zero.
                body = body[..Math.Max(0, body.Length - (int)fault.Bytes)];
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body, gone.Token).ConfigureAwait(false);
                return;
            case ServerFaultKind.DropHalfway:
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body[..(body.Length / 2)], gone.Token).ConfigureAwait(false);
                // Without the flush, the half could still be in the server's buffer when the
                // connection is aborted, and the client might receive nothing.
                await response.Body.FlushAsync(gone.Token).ConfigureAwait(false);
                context.Abort();
                return;
            case ServerFaultKind.Trickle:
                response.ContentLength = body.Length;
                for (int i = 0; i < body.Length; i++)
                {
                    await response.Body.WriteAsync(body.Slice(i, 1), gone.Token).ConfigureAwait(false);
                    // Flushing each byte sends it on its own instead of gathering them in the
                    // buffer; 50 bytes take at least about a second.
                    await response.Body.FlushAsync(gone.Token).ConfigureAwait(false);
                    if (!await WaitAsync(TimeSpan.FromMilliseconds(20), gone.Token).ConfigureAwait(false))
                    {
                        return;
                    }
                }

                return;
            case ServerFaultKind.StallAfter:
                // Capped at the body's size; with a larger number the whole body goes out and the
                // answer still holds until it is released.
                int first = (int)Math.Min(fault.Bytes, body.Length);

                // Taken before the first bytes go out: a test that saw them arrive and released the
                // stalls at once may do so before this answer gets past the flush.
                var released = Volatile.Read(ref release).Token;
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body[..first], gone.Token).ConfigureAwait(false);
                await response.Body.FlushAsync(gone.Token).ConfigureAwait(false);
                // Ends on a release, a lost client or a closing server, whichever is first. The
                // wait has no time limit, so its result says nothing; the check after it tells the
                // cases apart.
                using (var held = CancellationTokenSource.CreateLinkedTokenSource(gone.Token, released))
                {
                    await WaitAsync(Timeout.InfiniteTimeSpan, held.Token).ConfigureAwait(false);
                }

                // Only a release sends the rest, for example bytes 30 to 99 of 100 when Bytes is
                // 30.
                if (!gone.IsCancellationRequested)
                {
                    await response.Body.WriteAsync(body[first..], gone.Token).ConfigureAwait(false);
                }

                return;
            // Plain answers end here, and so do faults that have already had their effect, such as
            // an ignored range, where start is still 0.
            default:
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body, gone.Token).ConfigureAwait(false);
                return;
        }
    }

    /// <summary>
    /// The first 16 hex digits of the content's SHA-1, in the quotes an entity tag needs. It
    /// depends on the bytes alone, so the same content has the same tag at any path.
    /// </summary>
    private static string ETagOf(byte[] data) => "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(data))[..16] + "\"";

    /// <summary>Waits; false when cancelled first.</summary>
    private static async Task<bool> WaitAsync(TimeSpan delay, CancellationToken token)
    {
        try
        {
            await Task.Delay(delay, token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// Accepts only the open form: "bytes=100-" gives 100, while "bytes=0-99" fails for lack of the
    /// final dash and "bytes=-" for lack of digits. NumberStyles.None also refuses signs and
    /// spaces.
    /// </summary>
    private static bool TryParseOpenRange(string header, out long start)
    {
        start = 0;
        const string Prefix = "bytes=";
        if (!header.StartsWith(Prefix, StringComparison.Ordinal) || !header.EndsWith('-'))
        {
            return false;
        }

        return long.TryParse(header.AsSpan(Prefix.Length, header.Length - Prefix.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out start);
    }

    private sealed class ScriptedFault(string path, ServerFault fault, int times)
    {
        public string Path { get; } = path;

        public ServerFault Fault { get; } = fault;

        /// <summary>
        /// Zero becomes -1, which TakeFault neither counts down nor takes as used up, so the fault
        /// plays for ever.
        /// </summary>
        public int Remaining { get; set; } = times == 0 ? -1 : times;
    }
}
