using System.Text.Json.Nodes;
using Launcher.Tools.DevCdn;

namespace Game.Tests.Support;

/// <summary>
/// One dev CDN for the whole test run, as the demo has: its login gateway and its analytics
/// receiver, with the request log it writes. Every host of the run sends here, so tests tell their
/// own events apart by the player they carry, never by counting.
/// </summary>
internal sealed class DevServices
{
    /// <summary>The game server address the gateway hands out.</summary>
    public const string GameServerUrl = "http://127.0.0.1:33011/game";

    private static readonly Lazy<DevServices> Shared = new(() => new DevServices());
    private readonly List<string> requestLog = new();
    private readonly DevCdnServer server;

    private DevServices()
    {
        string root = Path.Combine(Path.GetTempPath(), "game-tests-cdn-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        server = new DevCdnServer(new DevCdnOptions
        {
            GameServerUrl = GameServerUrl,
            RequestLog = line =>
            {
                lock (requestLog)
                {
                    requestLog.Add(line);
                }
            },
        });
        Url = server.StartAsync(root).GetAwaiter().GetResult();
    }

    public static DevServices Instance => Shared.Value;

    public string Url { get; }

    public LoginGateway Gateway => server.Gateway;

    public IReadOnlyList<string> RequestLog
    {
        get
        {
            lock (requestLog)
            {
                return requestLog.ToArray();
            }
        }
    }

    /// <summary>The events received so far of an event name, each once.</summary>
    public IReadOnlyList<JsonObject> Events(string name) =>
        server.Analytics.Events.Select(e => e.Event).Where(e => (string?)e["name"] == name).ToList();

    /// <summary>The events received so far that an account carries.</summary>
    public IReadOnlyList<JsonObject> EventsOf(string accountId) =>
        server.Analytics.Events.Select(e => e.Event).Where(e => (string?)e["accountId"] == accountId).ToList();
}
