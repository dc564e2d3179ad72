using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 for tests and drills. It serves files held in memory as a static
/// server does (HEAD with Content-Length and an ETag of the content, GET with one "Range", open,
/// closed or a suffix, that honours "If-Range"), answers other paths through handlers a test gives it, plays
/// scripted faults, and records every request. Scripted faults and replacements count a file's
/// requests other than for its tail (see <see cref="ServerFault"/>): a tail request sees the
/// replacement due next without using it up. A stop drops every open connection; a restart
/// listens on the same port again.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable, IDisposable
{
    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<byte[]>> instead = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> insteadInFlight = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> stallsBegun = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> requests = new();
    private readonly List<ScriptedFault> faults = new();
    private WebApplication? app;
    private CancellationTokenSource closing = new();
    private CancellationTokenSource release = new();
    private Func<HttpContext, Task>? fallback;

    private LoopbackServer()
    {
    }

    /// <summary>The port, kept across a stop and restart.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests => requests.ToArray();

    /// <summary>Starts a server on a free loopback port, or on <paramref name="port"/> when given.</summary>
    public static async Task<LoopbackServer> StartAsync(int port = 0)
    {
        var server = new LoopbackServer();
        await server.ListenAsync(port).ConfigureAwait(false);
        return server;
    }

    /// <summary>Starts a server on a free loopback port whose every path is answered by <paramref name="handler"/>.</summary>
    public static async Task<LoopbackServer> StartAsync(Func<HttpContext, Task> handler)
    {
        var server = await StartAsync().ConfigureAwait(false);
        server.HandleAll(handler);
        return server;
    }

    /// <summary>Starts a server on a free loopback port.</summary>
    public static LoopbackServer Start() => StartAsync().GetAwaiter().GetResult();

    /// <summary>The full address of a path ("/a/b.zip").</summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>Serves <paramref name="data"/> at <paramref name="path"/> ("/a/b.zip").</summary>
    public void Put(string path, byte[] data) => files[path] = data;

    /// <summary>Serves a text as UTF-8 at <paramref name="path"/>.</summary>
    public void Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    /// <summary>What is served at <paramref name="path"/>.</summary>
    public byte[] Served(string path) => files[path];

    /// <summary>Stops serving <paramref name="path"/> (404 from now on).</summary>
    public void Remove(string path) => files.TryRemove(path, out _);

    /// <summary>
    /// Serves <paramref name="data"/> at <paramref name="path"/> for the next <paramref name="times"/>
    /// GETs only (HEADs and tail requests in between see it too, and so do those that come while such
    /// a GET is being answered, however the two requests race), then the file put there again.
    /// </summary>
    public void ServeInstead(string path, byte[] data, int times = 1)
    {
        var queue = instead.GetOrAdd(path, _ => new ConcurrentQueue<byte[]>());
        for (int i = 0; i < times; i++)
        {
            queue.Enqueue(data);
        }
    }

    /// <summary>Answers every request for <paramref name="path"/> with <paramref name="handler"/> (before any file there).</summary>
    public void Handle(string path, Func<HttpContext, Task> handler) => handlers[path] = handler;

    /// <summary>Answers every request that no handler of its path and no file takes with <paramref name="handler"/> (404 when none).</summary>
    public void HandleAll(Func<HttpContext, Task> handler) => fallback = handler;

    /// <summary>Plays <paramref name="fault"/> on the next <paramref name="times"/> requests for <paramref name="path"/> of the fault's method, tail requests aside unless it says so (0: for ever).</summary>
    public void AddFault(string path, ServerFault fault, int times = 1)
    {
        lock (faults)
        {
            faults.Add(new ScriptedFault(path, fault, times == 0 ? -1 : times));
        }
    }

    /// <summary>Forgets every scripted fault.</summary>
    public void ClearFaults()
    {
        lock (faults)
        {
            faults.Clear();
        }
    }

    /// <summary>Lets every stalled answer send the rest of its body.</summary>
    public void ReleaseStalls() => Interlocked.Exchange(ref release, new CancellationTokenSource()).Cancel();

    /// <summary>How many answers for <paramref name="path"/> have stalled so far.</summary>
    public int StallsBegun(string path) => stallsBegun.GetValueOrDefault(path);

    /// <summary>The requests of one method for one path.</summary>
    public List<RecordedRequest> RequestsFor(string path, string method) =>
        Requests.Where(r => r.Path == path && r.Method == method).ToList();

    /// <summary>The GETs for one path other than for its tail: those of its download.</summary>
    public List<RecordedRequest> DownloadRequestsFor(string path) =>
        Requests.Where(r => r.Path == path && r.Method == "GET" && !r.IsTail).ToList();

    /// <summary>Stops listening and drops every open connection, mid-body or not.</summary>
    public async Task StopAsync()
    {
        var running = app;
        if (running == null)
        {
            return;
        }

        app = null;

        // Held and slow answers end first, so that stopping does not wait for them.
        await closing.CancelAsync().ConfigureAwait(false);
        await running.StopAsync().ConfigureAwait(false);
        await running.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Listens again on the same port.</summary>
    public Task RestartAsync() => ListenAsync(Port);

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <inheritdoc />
    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    private async Task ListenAsync(int port)
    {
        closing = new CancellationTokenSource();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        var started = builder.Build();
        var token = closing.Token;
        started.Run(context => HandleAsync(context, token));
        await started.StartAsync().ConfigureAwait(false);
        string address = started.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        app = started;
    }

    private ServerFault? TakeFault(string path, string method, bool tail)
    {
        lock (faults)
        {
            foreach (var f in faults)
            {
                if (f.Path == path && (f.Fault.Method == null || f.Fault.Method == method) && f.Remaining != 0 && (tail ? f.Fault.OnTails : !f.Fault.TailsOnly))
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

    private async Task HandleAsync(HttpContext context, CancellationToken serverClosing)
    {
        var request = context.Request;
        string path = request.Path.Value ?? "/";
        using var gone = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, serverClosing);

        // Handlers wait on RequestAborted: it also ends when the server stops.
        context.RequestAborted = gone.Token;
        var body = new MemoryStream();
        await request.Body.CopyToAsync(body, gone.Token).ConfigureAwait(false);
        body.Position = 0;
        request.Body = body;
        var recorded = new RecordedRequest(
            request.Method,
            path,
            request.QueryString.Value ?? string.Empty,
            Header(request.Headers.Range),
            Header(request.Headers.IfRange),
            Header(request.Headers.UserAgent),
            request.ContentType,
            body.ToArray());
        requests.Enqueue(recorded);

        try
        {
            await AnswerAsync(context, path, TakeFault(path, request.Method, recorded.IsTail), gone.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client went away or the server stops: leave the answer short.
        }

        if (serverClosing.IsCancellationRequested)
        {
            context.Abort();
        }
    }

    private async Task AnswerAsync(HttpContext context, string path, ServerFault? fault, CancellationToken gone)
    {
        var response = context.Response;
        if (fault != null && fault.Delay != TimeSpan.Zero)
        {
            await Task.Delay(fault.Delay, gone).ConfigureAwait(false);
        }

        switch (fault?.Kind)
        {
            case ServerFaultKind.Status:
                response.StatusCode = fault.StatusCode;
                return;
            case ServerFaultKind.RedirectTo:
                response.StatusCode = StatusCodes.Status302Found;
                response.Headers.Location = fault.Location;
                return;
        }

        if (handlers.TryGetValue(path, out var handler))
        {
            await handler(context).ConfigureAwait(false);
            return;
        }

        bool peek = HttpMethods.IsHead(context.Request.Method) || Header(context.Request.Headers.Range)?.StartsWith("bytes=-", StringComparison.Ordinal) == true;
        var replacements = instead.GetValueOrDefault(path);
        byte[]? data = null;
        if (replacements != null && !(peek ? replacements.TryPeek(out data) : replacements.TryDequeue(out data)))
        {
            data = null;
        }

        // The file at the path is the replacement for as long as a GET of it is being answered.
        bool inFlight = false;
        if (data == null && peek)
        {
            data = insteadInFlight.GetValueOrDefault(path);
        }
        else if (data != null && !peek)
        {
            insteadInFlight[path] = data;
            inFlight = true;
        }

        if (data == null && !files.TryGetValue(path, out data))
        {
            if (fallback != null)
            {
                await fallback(context).ConfigureAwait(false);
            }
            else
            {
                response.StatusCode = StatusCodes.Status404NotFound;
            }

            return;
        }

        try
        {
            await ServeFileAsync(context, path, data, fault, gone).ConfigureAwait(false);
        }
        finally
        {
            if (inFlight)
            {
                insteadInFlight.TryRemove(new KeyValuePair<string, byte[]>(path, data));
            }
        }
    }

    private async Task ServeFileAsync(HttpContext context, string path, byte[] data, ServerFault? fault, CancellationToken gone)
    {
        var response = context.Response;
        string etag = "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(data))[..16] + "\"";
        response.Headers.ETag = etag;
        if (HttpMethods.IsHead(context.Request.Method))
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

        string? range = Header(context.Request.Headers.Range);
        string? ifRange = Header(context.Request.Headers.IfRange);
        long start = 0;
        long end = data.Length;
        if (range != null && fault?.Kind != ServerFaultKind.IgnoreRange && (ifRange == null || ifRange == etag))
        {
            if (!TryParseRange(range, data.Length, out start, out end))
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = "bytes */" + data.Length.ToString(CultureInfo.InvariantCulture);
                return;
            }

            long named = fault?.Kind == ServerFaultKind.WrongContentRange ? start + fault.Bytes : start;
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {named}-{end - 1}/{data.Length}");
        }

        ReadOnlyMemory<byte> body = data.AsMemory((int)start, (int)(end - start));
        if (fault?.Kind == ServerFaultKind.Corrupt && fault.Bytes >= start && fault.Bytes < data.Length)
        {
            byte[] changed = body.ToArray();
            changed[fault.Bytes - start] ^= 0xFF;
            body = changed;
        }

        if (fault?.Kind == ServerFaultKind.Short)
        {
            body = body[..Math.Max(0, body.Length - (int)fault.Bytes)];
        }

        switch (fault?.Kind)
        {
            case ServerFaultKind.AnnounceLength:
                response.ContentLength = fault.Bytes;
                body = body[..(int)Math.Min(body.Length, fault.Bytes)];
                break;
            case ServerFaultKind.NoContentLength:
                break;
            default:
                response.ContentLength = body.Length;
                break;
        }

        await SendAsync(path, body, fault, response, gone).ConfigureAwait(false);
        if (fault?.Kind == ServerFaultKind.AnnounceLength && body.Length < fault.Bytes)
        {
            // What was sent reaches the client before the connection drops short of what was announced.
            await response.Body.FlushAsync(gone).ConfigureAwait(false);
            await Task.Delay(200, gone).ConfigureAwait(false);
            context.Abort();
        }
        else if (fault?.Kind is ServerFaultKind.DropHalfway or ServerFaultKind.DropAfter)
        {
            context.Abort();
        }
    }

    private async Task SendAsync(string path, ReadOnlyMemory<byte> body, ServerFault? fault, HttpResponse response, CancellationToken gone)
    {
        switch (fault?.Kind)
        {
            case ServerFaultKind.DropHalfway:
            case ServerFaultKind.DropAfter:
                int sent = fault.Kind == ServerFaultKind.DropHalfway ? body.Length / 2 : (int)Math.Min(fault.Bytes, body.Length);
                await response.Body.WriteAsync(body[..sent], gone).ConfigureAwait(false);
                await response.Body.FlushAsync(gone).ConfigureAwait(false);
                return;
            case ServerFaultKind.StallAfter:
                int first = (int)Math.Min(fault.Bytes, body.Length);

                // Taken before the first bytes go out: a test that saw them arrive and released the
                // stalls at once may do so before this answer gets past the flush.
                var released = Volatile.Read(ref release).Token;
                await response.Body.WriteAsync(body[..first], gone).ConfigureAwait(false);
                await response.Body.FlushAsync(gone).ConfigureAwait(false);
                stallsBegun.AddOrUpdate(path, 1, (_, n) => n + 1);
                using (var held = CancellationTokenSource.CreateLinkedTokenSource(gone, released))
                {
                    try
                    {
                        await Task.Delay(Timeout.Infinite, held.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!gone.IsCancellationRequested)
                    {
                        // Released: send the rest.
                    }
                }

                await response.Body.WriteAsync(body[first..], gone).ConfigureAwait(false);
                return;
            case ServerFaultKind.Throttle:
                int slice = (int)Math.Max(1, fault.Bytes / 20);
                for (int at = 0; at < body.Length; at += slice)
                {
                    await response.Body.WriteAsync(body.Slice(at, Math.Min(slice, body.Length - at)), gone).ConfigureAwait(false);
                    await response.Body.FlushAsync(gone).ConfigureAwait(false);
                    await Task.Delay(50, gone).ConfigureAwait(false);
                }

                return;
            default:
                await response.Body.WriteAsync(body, gone).ConfigureAwait(false);
                return;
        }
    }

    private static string? Header(Microsoft.Extensions.Primitives.StringValues values) => values.Count > 0 ? values.ToString() : null;

    // One range of the three forms a client sends: "bytes=S-", "bytes=S-E" and the suffix "bytes=-N".
    private static bool TryParseRange(string header, long length, out long start, out long end)
    {
        start = 0;
        end = length;
        const string Prefix = "bytes=";
        if (!header.StartsWith(Prefix, StringComparison.Ordinal) || header.Contains(','))
        {
            return false;
        }

        string value = header[Prefix.Length..];
        int dash = value.IndexOf('-');
        if (dash < 0)
        {
            return false;
        }

        string first = value[..dash];
        string last = value[(dash + 1)..];
        if (first.Length == 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out long suffix) || suffix == 0)
            {
                return false;
            }

            start = Math.Max(0, length - suffix);
            return length > 0;
        }

        if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out start) || start >= length)
        {
            return false;
        }

        if (last.Length > 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out long lastByte) || lastByte < start)
            {
                return false;
            }

            end = Math.Min(length, lastByte + 1);
        }

        return true;
    }

    private sealed class ScriptedFault(string path, ServerFault fault, int remaining)
    {
        public string Path { get; } = path;

        public ServerFault Fault { get; } = fault;

        public int Remaining { get; set; } = remaining;
    }
}
