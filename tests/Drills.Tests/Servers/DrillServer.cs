using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Drills.Tests.Servers;

/// <summary>
/// A static server on 127.0.0.1 for whole-App drills: files held in memory (HEAD with
/// Content-Length and an ETag of the content, GET with an open-ended "Range" that honours
/// "If-Range"), scripted faults on GET, and a stop that drops
/// every open connection followed by a restart on the same port. It records every request.
/// </summary>
public sealed class DrillServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ServedRequest> requests = new();
    private readonly ConcurrentDictionary<string, int> stallsBegun = new(StringComparer.Ordinal);
    private readonly List<ScriptedFault> faults = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<byte[]>> instead = new(StringComparer.Ordinal);
    private WebApplication? app;
    private CancellationTokenSource closing = new();
    private CancellationTokenSource release = new();

    private DrillServer()
    {
    }

    /// <summary>The port, kept across a stop and restart.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<ServedRequest> Requests => requests.ToArray();

    /// <summary>Starts a server on a free loopback port.</summary>
    public static async Task<DrillServer> StartAsync()
    {
        var server = new DrillServer();
        await server.ListenAsync(0).ConfigureAwait(false);
        return server;
    }

    /// <summary>Serves <paramref name="data"/> at <paramref name="path"/> ("/a/b.zip").</summary>
    public void Put(string path, byte[] data) => files[path] = data;

    /// <summary>
    /// Serves <paramref name="data"/> at <paramref name="path"/> for the next <paramref name="times"/>
    /// GETs only (HEADs in between announce its length), then the file put there again.
    /// </summary>
    public void ServeInstead(string path, byte[] data, int times = 1)
    {
        var queue = instead.GetOrAdd(path, _ => new ConcurrentQueue<byte[]>());
        for (int i = 0; i < times; i++)
        {
            queue.Enqueue(data);
        }
    }

    /// <summary>What is served at <paramref name="path"/>.</summary>
    public byte[] Served(string path) => files[path];

    /// <summary>Plays <paramref name="fault"/> on the next <paramref name="times"/> requests of <paramref name="path"/> it applies to (GETs unless the fault says otherwise; 0: for ever).</summary>
    public void AddFault(string path, DrillFault fault, int times = 1)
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
    public List<ServedRequest> RequestsFor(string path, string method) =>
        Requests.Where(r => r.Path == path && r.Method == method).ToList();

    /// <summary>Stops listening and drops every open connection, mid-body or not.</summary>
    public async Task StopAsync()
    {
        var running = app;
        if (running == null)
        {
            return;
        }

        app = null;
        await closing.CancelAsync().ConfigureAwait(false);
        await running.StopAsync().ConfigureAwait(false);
        await running.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Listens again on the same port.</summary>
    public Task RestartAsync() => ListenAsync(Port);

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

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

    private DrillFault? TakeFault(string path, bool head)
    {
        lock (faults)
        {
            foreach (var f in faults)
            {
                if (f.Path == path && f.Remaining != 0 && f.Fault.PlaysOn(head))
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
        var response = context.Response;
        string path = request.Path.Value ?? "/";
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        string? ifRange = request.Headers.IfRange.Count > 0 ? request.Headers.IfRange.ToString() : null;
        requests.Enqueue(new ServedRequest(request.Method, path, range, ifRange, request.Headers.UserAgent.ToString()));
        bool head = HttpMethods.IsHead(request.Method);
        var fault = TakeFault(path, head);
        if (fault?.Kind == DrillFaultKind.RedirectTo)
        {
            response.StatusCode = StatusCodes.Status302Found;
            response.Headers.Location = fault.Location;
            return;
        }

        var replacements = instead.GetValueOrDefault(path);
        byte[]? data = null;
        if (replacements != null && !(head ? replacements.TryPeek(out data) : replacements.TryDequeue(out data)))
        {
            data = null;
        }

        if (data == null && !files.TryGetValue(path, out data))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        string etag = "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(data))[..16] + "\"";
        response.Headers.ETag = etag;
        if (head)
        {
            response.ContentLength = fault?.Kind == DrillFaultKind.AnnounceLength ? fault.Bytes : data.Length;
            return;
        }

        long start = 0;
        if (range != null && fault?.Kind != DrillFaultKind.IgnoreRange && (ifRange == null || ifRange == etag))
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

        var body = data.AsMemory((int)start);
        response.ContentLength = body.Length;
        using var gone = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, serverClosing);
        try
        {
            await SendAsync(path, body, fault, response, gone.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client went away or the server stops: leave the body short.
        }

        if (serverClosing.IsCancellationRequested || fault?.Kind == DrillFaultKind.DropHalfway)
        {
            context.Abort();
        }
    }

    private async Task SendAsync(string path, ReadOnlyMemory<byte> body, DrillFault? fault, HttpResponse response, CancellationToken gone)
    {
        switch (fault?.Kind)
        {
            case DrillFaultKind.DropHalfway:
                await response.Body.WriteAsync(body[..(body.Length / 2)], gone).ConfigureAwait(false);
                await response.Body.FlushAsync(gone).ConfigureAwait(false);
                return;
            case DrillFaultKind.StallAfter:
                int first = (int)Math.Min(fault.Bytes, body.Length);

                // Taken before the first bytes go out: a drill that saw them arrive and released the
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
            case DrillFaultKind.Throttle:
                int slice = (int)Math.Max(1, fault.Bytes / 20);
                for (int sent = 0; sent < body.Length; sent += slice)
                {
                    await response.Body.WriteAsync(body.Slice(sent, Math.Min(slice, body.Length - sent)), gone).ConfigureAwait(false);
                    await response.Body.FlushAsync(gone).ConfigureAwait(false);
                    await Task.Delay(50, gone).ConfigureAwait(false);
                }

                return;
            case DrillFaultKind.Trickle:
                int step = (int)Math.Max(1, fault.Bytes / 10);
                for (int sent = 0; sent < body.Length; sent += step)
                {
                    await response.Body.WriteAsync(body.Slice(sent, Math.Min(step, body.Length - sent)), gone).ConfigureAwait(false);
                    await response.Body.FlushAsync(gone).ConfigureAwait(false);
                    await Task.Delay(100, gone).ConfigureAwait(false);
                }

                return;
            default:
                await response.Body.WriteAsync(body, gone).ConfigureAwait(false);
                return;
        }
    }

    private static bool TryParseOpenRange(string header, out long start)
    {
        start = 0;
        const string Prefix = "bytes=";
        return header.StartsWith(Prefix, StringComparison.Ordinal)
            && header.EndsWith('-')
            && long.TryParse(header.AsSpan(Prefix.Length, header.Length - Prefix.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out start);
    }

    private sealed class ScriptedFault(string path, DrillFault fault, int remaining)
    {
        public string Path { get; } = path;

        public DrillFault Fault { get; } = fault;

        public int Remaining { get; set; } = remaining;
    }
}
