using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace SupportBridge.Tests.Login;

/// <summary>One request as the server received it.</summary>
internal sealed record ReceivedRequest(string Method, string Path, string? ContentType, byte[] Body);

/// <summary>
/// An HTTP server on 127.0.0.1 that records every request and answers with what the test
/// scripts: a status and a body, or no answer at all until the client gives up.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentQueue<ReceivedRequest> received = new();
    private readonly CancellationTokenSource stopping = new();

    private LoopbackServer(WebApplication app)
    {
        this.app = app;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>The answer to the next requests; 200 with an empty JSON object unless set.</summary>
    public Func<ReceivedRequest, Answer> Respond { get; set; } = _ => Answer.Json("{}");

    public IReadOnlyList<ReceivedRequest> Received => received.ToArray();

    /// <summary>Starts a server on a free port, or on <paramref name="port"/> when given.</summary>
    public static async Task<LoopbackServer> StartAsync(int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls($"http://127.0.0.1:{port}");
        var server = new LoopbackServer(builder.Build());
        server.app.Run(server.HandleAsync);
        await server.app.StartAsync();
        string address = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/');
        return server;
    }

    /// <summary>A loopback address on which nothing listens (a server that is down).</summary>
    public static string UnusedAddress(out int port)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public async ValueTask DisposeAsync()
    {
        // Stalled answers end first, so that stopping does not wait for them.
        await stopping.CancelAsync();
        await app.StopAsync();
        await app.DisposeAsync();
        stopping.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var request = new ReceivedRequest(context.Request.Method, context.Request.Path + context.Request.QueryString, context.Request.ContentType, body.ToArray());
        received.Enqueue(request);
        Answer answer = Respond(request);
        if (answer.Stall)
        {
            try
            {
                using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
                await Task.Delay(Timeout.Infinite, ended.Token);
            }
            catch (OperationCanceledException)
            {
            }

            return;
        }

        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(answer.Body);
    }

    /// <summary>What the server answers.</summary>
    internal sealed record Answer(int Status, string Body, bool Stall = false)
    {
        public static Answer Json(string body, int status = 200) => new(status, body);

        public static Answer NoAnswer { get; } = new(0, string.Empty, Stall: true);
    }
}
