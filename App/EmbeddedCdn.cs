using System.Net;
using System.Net.Sockets;
using Bridge.Settings;
using DevCdn;
using Engine.Logging;
using PackTool;

namespace Launcher.App;

/// <summary>
/// The dev CDN inside the App: the newer game's content is packed into a release for a free loopback
/// port, which the dev CDN then serves. The release is rebuilt at every start; unchanged packs keep
/// their labels, so a client downloads only what changed.
/// </summary>
public sealed class EmbeddedCdn : IDisposable
{
    private const string FolderPrefix = "tamsk-devcdn-";
    private readonly DevCdnServer server;
    private readonly string root;

    private EmbeddedCdn(DevCdnServer server, string root, string url)
    {
        this.server = server;
        this.root = root;
        Url = url;
    }

    /// <summary>The CDN's address.</summary>
    public string Url { get; }

    /// <summary>Packs the release and starts serving it.</summary>
    public static EmbeddedCdn Start(AppOptions options, BuildSettings settings)
    {
        string content = options.DevCdnContent;
        if (!Directory.Exists(content))
        {
            throw new IOException($"The dev CDN has no release content at '{content}' (build it with ./launch.sh, or pass --cdn URL).");
        }

        int port = FreeLoopbackPort();
        string url = $"http://127.0.0.1:{port}";
        RemoveFoldersOfEndedRuns();
        string root = Path.Combine(Path.GetTempPath(), FolderPrefix + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        var builder = new PackBuilder(new PackOptions
        {
            Version = options.ReleaseVersion,
            CdnBaseUrl = url,
            ZipPassword = settings.ZipPassword,
        });
        var release = builder.BuildRelease(content, root);
        var server = new DevCdnServer();
        server.StartAsync(root, port).GetAwaiter().GetResult();
        LogConsole.Info($"App: dev CDN at {url} serves {release.Packs.Count} packs of version {options.ReleaseVersion}.");
        return new EmbeddedCdn(server, root, url);
    }

    /// <summary>Points the gateways and the analytics receiver at the dev CDN, unless set on the command line.</summary>
    public static void PointServicesAt(BuildSettings settings, string url, IReadOnlyDictionary<string, string> explicitSettings)
    {
        void Point(string name, Action set)
        {
            if (!explicitSettings.ContainsKey(name))
            {
                set();
            }
        }

        Point(nameof(BuildSettings.AnalyticsReceiverUrl), () => settings.AnalyticsReceiverUrl = url);
        Point(nameof(BuildSettings.LoginGateIntranet), () => settings.LoginGateIntranet = url);
        Point(nameof(BuildSettings.LoginGateQuenby), () => settings.LoginGateQuenby = url);
        Point(nameof(BuildSettings.LoginGateOrtisa), () => settings.LoginGateOrtisa = url);
        Point(nameof(BuildSettings.LoginGateTamsk), () => settings.LoginGateTamsk = url);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        server.StopAsync().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _ = e;
        }
    }

    // A run killed outright (SIGKILL, a power cut) cannot remove its folder: the next run does.
    private static void RemoveFoldersOfEndedRuns()
    {
        foreach (string folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            if (!int.TryParse(Path.GetFileName(folder)[FolderPrefix.Length..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) || IsRunning(pid))
            {
                continue;
            }

            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogConsole.Warning($"App: the dev CDN folder of an ended run cannot be removed: {e.Message}");
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
