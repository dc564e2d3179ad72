using System.Globalization;
using System.Net;

namespace DevCdn;

/// <summary>The options of the dev CDN's command line.</summary>
internal sealed class DevCdnCommandLine
{
    public const string Usage = """
        Usage: DevCdn --root DIR [--port N] [--host 127.0.0.1] [--analytics-log FILE] [--game-server URL]
          --root DIR            the release folder to serve (as written by the pack tool)
          --port N              the port on 127.0.0.1; 0 (the default) takes a free one
          --host ADDRESS        only 127.0.0.1 or localhost: the dev CDN is never reachable from elsewhere
          --analytics-log FILE  the JSON-lines file of received analytics events (default: devcdn-analytics.jsonl in the temp folder)
          --game-server URL     the game server address that logins answer with (default: the dev CDN's own)
        """;

    public string Root { get; private set; } = string.Empty;

    public int Port { get; private set; }

    // Outside the served root and the working tree by default.
    public string AnalyticsLog { get; private set; } = Path.Combine(Path.GetTempPath(), "devcdn-analytics.jsonl");

    public string? GameServer { get; private set; }

    /// <summary>Reads the arguments; a bad one is an <see cref="ArgumentException"/> with a message for the user.</summary>
    public static DevCdnCommandLine Parse(string[] args)
    {
        var line = new DevCdnCommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value.");
            switch (name)
            {
                case "--root":
                    line.Root = Value();
                    break;
                case "--port":
                    string port = Value();
                    if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number > IPEndPoint.MaxPort)
                    {
                        throw new ArgumentException($"--port must be a number from 0 to {IPEndPoint.MaxPort}, not '{port}'.");
                    }

                    line.Port = number;
                    break;
                case "--host":
                    LoopbackOnly.Parse(Value());
                    break;
                case "--analytics-log":
                    line.AnalyticsLog = Value();
                    break;
                case "--game-server":
                    string url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out _))
                    {
                        throw new ArgumentException($"--game-server must be an absolute address, not '{url}'.");
                    }

                    line.GameServer = url;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{name}'.");
            }
        }

        if (line.Root.Length == 0)
        {
            throw new ArgumentException("--root is required.");
        }

        return line;
    }
}
