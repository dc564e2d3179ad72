/*
 * Runs a minimal web application on a loopback port and hands each request to the handler given to
 * StartAsync. Before the handler runs, the body is read to its end and the request is recorded in
 * Requests, so a test can check afterwards what arrived. Disposal stops the application and then
 * releases it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>A real HTTP server on 127.0.0.1 whose answers a test scripts per path.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackServer(WebApplication app, string url)
    {
        this.app = app;
        Url = url;
    }

    public string Url { get; }

    public List<(string Method, string Path, string? Range, string Body)> Requests { get; } = new();

    public static async Task<LoopbackServer> StartAsync(Func<HttpContext, Task> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real address is in app.Urls only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // Captured by the handler but assigned after the start, since the instance needs the bound
        // address.
        LoopbackServer? server = null;
        app.Run(async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            string body = await reader.ReadToEndAsync();
            lock (server!.Requests)
            {
                server.Requests.Add((ctx.Request.Method, ctx.Request.Path, ctx.Request.Headers.Range.FirstOrDefault(), body));
            }

            await handler(ctx);
        });
        await app.StartAsync();
        string url = app.Urls.First();
        server = new LoopbackServer(app, url);
        return server;
    }

    /// <summary>Writes part of an announced body, then drops the connection.</summary>
    public static async Task DropHalfway(HttpContext ctx, byte[] whole)
    {
        // Announcing the full length makes the half body detectable as incomplete; the flush sends
        // it before the abort.
        ctx.Response.ContentLength = whole.Length;
        await ctx.Response.Body.WriteAsync(whole.AsMemory(0, whole.Length / 2));
        await ctx.Response.Body.FlushAsync();
        ctx.Features.Get<IHttpConnectionFeature>();
        ctx.Abort();
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
