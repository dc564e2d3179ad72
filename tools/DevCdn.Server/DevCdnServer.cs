using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;

namespace Launcher.Tools.DevCdn;

/// <summary>
/// The CDN of a dev setup, in-process: serves a release folder as a static file server would
/// (HEAD, byte ranges), answers the login gateway paths and receives analytics batches. Listens on
/// 127.0.0.1 only.
/// </summary>
public sealed class DevCdnServer : IAsyncDisposable
{
    private readonly DevCdnOptions options;
    private WebApplication? app;

    /// <summary>Creates a server that is not started yet.</summary>
    public DevCdnServer(DevCdnOptions? options = null)
    {
        this.options = options ?? new DevCdnOptions();
        Analytics = new AnalyticsReceiver(this.options.AnalyticsLogFile);
    }

    /// <summary>The bound address ("http://127.0.0.1:PORT", no trailing slash); null until started.</summary>
    public string? Url { get; private set; }

    /// <summary>The served folder; null until started.</summary>
    public string? Root { get; private set; }

    /// <summary>The analytics records received.</summary>
    public AnalyticsReceiver Analytics { get; }

    /// <summary>The login requests received.</summary>
    public LoginGateway Gateway { get; } = new();

    /// <summary>
    /// Starts serving <paramref name="root"/> on 127.0.0.1 and returns the bound address.
    /// </summary>
    /// <param name="root">The release folder to serve; it must exist.</param>
    /// <param name="port">The port; 0 takes a free one.</param>
    /// <param name="cancellationToken">Cancels the start.</param>
    /// <exception cref="DirectoryNotFoundException">The root folder does not exist.</exception>
    /// <exception cref="InvalidOperationException">The server was started already.</exception>
    /// <exception cref="IOException">The port cannot be bound (for example it is in use).</exception>
    public async Task<string> StartAsync(string root, int port = 0, CancellationToken cancellationToken = default)
    {
        if (app != null)
        {
            throw new InvalidOperationException("The dev CDN is started already.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        string fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot))
        {
            throw new DirectoryNotFoundException($"The folder to serve does not exist: {fullRoot}");
        }

        WebApplication built = Build(fullRoot, port);
        await built.StartAsync(cancellationToken).ConfigureAwait(false);
        string address = built.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        app = built;
        Root = fullRoot;
        Url = address.TrimEnd('/');
        return Url;
    }

    /// <summary>Stops serving; does nothing when not started.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        WebApplication? running = app;
        app = null;
        if (running == null)
        {
            return;
        }

        await running.StopAsync(cancellationToken).ConfigureAwait(false);
        await running.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Stops serving.</summary>
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private WebApplication Build(string root, int port)
    {
        // The empty builder reads no settings files or environment, so a host process's own
        // configuration cannot change what or where the dev CDN serves.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(LoopbackOnly.Address, port));
        builder.Services.AddRoutingCore();
        WebApplication web = builder.Build();

        Action<string> log = options.RequestLog ?? Console.WriteLine;
        web.UseMiddleware<RequestLogMiddleware>(log);
        web.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = ContentTypes(),
        });
        web.UseRouting();
        web.MapPost(LoginGateway.GatewayPath, context => AnswerLoginAsync(context));
        web.MapPost(LoginGateway.IntranetPath, context => AnswerLoginAsync(context));
        web.MapPost(AnalyticsReceiver.BatchPath, ReceiveAnalyticsAsync);
        web.MapGet(AnalyticsReceiver.BatchPath, context => WriteJsonAsync(context, StatusCodes.Status200OK, Analytics.ToJsonText()));
        return web;
    }

    private async Task AnswerLoginAsync(HttpContext context)
    {
        string body = await ReadBodyAsync(context).ConfigureAwait(false);
        string? answer = Gateway.Answer(context.Request.Path, body, options.GameServerUrl ?? Url!);
        if (answer == null)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        await WriteJsonAsync(context, StatusCodes.Status200OK, answer).ConfigureAwait(false);
    }

    private async Task ReceiveAnalyticsAsync(HttpContext context)
    {
        string body = await ReadBodyAsync(context).ConfigureAwait(false);
        int? accepted = Analytics.Accept(body);
        if (accepted == null)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        await WriteJsonAsync(context, StatusCodes.Status200OK, $"{{\"accepted\":{accepted}}}").ConfigureAwait(false);
    }

    private static async Task<string> ReadBodyAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body);
        return await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task WriteJsonAsync(HttpContext context, int status, string json)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(json, context.RequestAborted).ConfigureAwait(false);
    }

    private static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".json"] = "application/json; charset=utf-8";
        types.Mappings[".bundle"] = "application/octet-stream";
        types.Mappings[".bytes"] = "application/octet-stream";
        return types;
    }
}
