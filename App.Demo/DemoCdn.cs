using Bridge.Settings;
using Engine.Logging;
using Launcher.Tools.DevCdn;

namespace Launcher.App.Demo;

/// <summary>
/// The dev CDN inside the demo: serves a release tree (built beforehand by the pack tool for the
/// build settings' CdnHost) on that address, which also answers the login gateways and analytics.
/// </summary>
public sealed class DemoCdn : IDisposable
{
    private readonly DevCdnServer server;

    private DemoCdn(DevCdnServer server) => this.server = server;

    /// <summary>Starts serving <paramref name="release"/> on the port of the settings' CdnHost.</summary>
    /// <exception cref="IOException">The release is missing, the address is not on this machine, or the port is taken.</exception>
    public static DemoCdn Start(string release, BuildSettings settings)
    {
        if (!Directory.Exists(release))
        {
            throw new IOException($"The demo has no release tree at '{release}' (./launch.sh builds one, or pass --cdn URL).");
        }

        if (!Uri.TryCreate(settings.CdnHost, UriKind.Absolute, out Uri? cdn) || cdn.Scheme != "http" || !cdn.IsLoopback)
        {
            throw new IOException($"The dev CDN serves on this machine only, and the CdnHost '{settings.CdnHost}' is elsewhere (pass --cdn URL, or --set CdnHost=http://127.0.0.1:PORT).");
        }

        var server = new DevCdnServer();
        try
        {
            string url = server.StartAsync(release, cdn.Port).GetAwaiter().GetResult();
            LogConsole.Info($"App.Demo: dev CDN at {url} serves {Path.GetFullPath(release)}");
            return new DemoCdn(server);
        }
        catch (IOException e)
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw new IOException($"The dev CDN cannot listen on {settings.CdnHost} (is another demo running?): {e.Message}", e);
        }
    }

    /// <inheritdoc />
    public void Dispose() => server.StopAsync().GetAwaiter().GetResult();
}
