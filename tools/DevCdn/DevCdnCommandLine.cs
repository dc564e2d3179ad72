/*
 * Turns the dev CDN's command line into one settings object. Parser ties each option to a callback
 * that writes to the instance passed in, so the properties hold their defaults until that parser
 * has run and are read afterwards. Values with a rule of their own are checked inside their
 * callbacks, before anything is stored.
 */
using System.Net;
using Engine.CommandLine;

namespace Launcher.Tools.DevCdn;

/// <summary>The options of the dev CDN's command line.</summary>
internal sealed class DevCdnCommandLine
{
    /// <summary>
    /// Usage repeats this line as its first, so a changed option has to be edited in both.
    /// </summary>
    public const string UsageLine = "DevCdn --root DIR [--port N] [--host 127.0.0.1] [--analytics-log FILE] [--game-server URL]";

    public const string Usage = """
        Usage: DevCdn --root DIR [--port N] [--host 127.0.0.1] [--analytics-log FILE] [--game-server URL]
          --root DIR            the release folder to serve (as written by the pack tool)
          --port N              the port on 127.0.0.1; 0 (the default) takes a free one
          --host ADDRESS        only 127.0.0.1 or localhost: the dev CDN is never reachable from elsewhere
          --analytics-log FILE  the JSON-lines file of received analytics events (default: devcdn-analytics.jsonl in the temp folder)
          --game-server URL     the game server address that logins answer with (default: the dev CDN's own)
          -h, --help            this text
          --version             the dev CDN's version
        Options take their value as --name VALUE or --name=VALUE.
        Exit codes: 0 stopped (Ctrl+C, SIGTERM or SIGHUP), 1 could not serve (no such root, port taken),
          2 bad command line.
        """;

    /// <summary>
    /// Stored as typed; a folder that does not exist only shows up when the server starts.
    /// </summary>
    public string Root { get; private set; } = string.Empty;

    /// <summary>
    /// Ranges from 0 to 65535; with 0 the port in use is known only from the URL that the started
    /// server returns.
    /// </summary>
    public int Port { get; private set; }

    // Outside the served root and the working tree by default.
    public string AnalyticsLog { get; private set; } = Path.Combine(Path.GetTempPath(), "devcdn-analytics.jsonl");

    /// <summary>
    /// Null when the option is absent; otherwise the text as typed, once it has parsed as an
    /// absolute URI.
    /// </summary>
    public string? GameServer { get; private set; }

    /// <summary>A parser that fills <paramref name="line"/>.</summary>
    public static CommandLineParser Parser(DevCdnCommandLine line) =>
        new CommandLineParser("DevCdn", UsageLine, Usage)
            .Option("--root", v => line.Root = v, required: true)
            .Option("--port", v => line.Port = (int)CommandLineParser.WholeNumber("--port", v, 0, IPEndPoint.MaxPort))
            .Option("--host", v =>
            {
                // The host is checked and then dropped: no property keeps it, so the option cannot
                // change where the server listens.
                try
                {
                    LoopbackOnly.Parse(v);
                }
                catch (ArgumentException e)
                {
                    throw new CommandLineException(e.Message, e);
                }
            })
            .Option("--analytics-log", v => line.AnalyticsLog = v)
            .Option("--game-server", v => line.GameServer = Uri.TryCreate(v, UriKind.Absolute, out _)
                ? v
                : throw new CommandLineException($"--game-server must be an absolute address, not '{v}'."));
}
