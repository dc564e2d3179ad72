namespace Launcher.Tools.DevCdn;

/// <summary>How a <see cref="DevCdnServer"/> runs besides its root folder and port.</summary>
public sealed class DevCdnOptions
{
    /// <summary>
    /// The JSON-lines file that every received analytics event is appended to; null keeps them in
    /// memory only. Keep it outside the served root, or it is served too.
    /// </summary>
    public string? AnalyticsLogFile { get; set; }

    /// <summary>Where the one line per request goes; null writes it to standard output.</summary>
    public Action<string>? RequestLog { get; set; }

    /// <summary>
    /// The game server address that a successful login answers with; null answers with the dev
    /// CDN's own address, as there is no game server in a dev setup.
    /// </summary>
    public string? GameServerUrl { get; set; }
}
