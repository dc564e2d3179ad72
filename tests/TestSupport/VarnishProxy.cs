using System.Globalization;

namespace TestSupport;

/// <summary>
/// Debian's Varnish as the CDN in front of an origin on loopback, configured as CDNs commonly are:
/// the query string is not part of the cache key (so the launcher's "?t=" does not get past it), an
/// answer's Cache-Control is honoured, an answer without one is kept for an hour, and an expired
/// copy is kept so that it is revalidated with the origin rather than fetched again. Each answer
/// says in "X-Cache" whether it came from the cache ("HIT"), from a copy the origin confirmed
/// ("REVALIDATED") or from the origin ("MISS"). Stopped by its process id.
/// </summary>
public sealed class VarnishProxy : IDisposable
{
    private readonly ChildDaemon daemon;
    private readonly ChildDaemon watchdog;
    private readonly string folder;

    private VarnishProxy(ChildDaemon daemon, string folder, int port)
    {
        this.daemon = daemon;
        watchdog = ChildDaemon.Watchdog(folder, [daemon.Id]);
        this.folder = folder;
        Port = port;
        BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The tools that are not installed; empty when the proxy can run.</summary>
    public static IReadOnlyList<string> MissingTools { get; } = File.Exists(Varnishd) ? [] : ["varnishd"];

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>The process id of its manager process, which ends its cache process with it.</summary>
    public int ProcessId => daemon.Id;

    private static string Varnishd => "/usr/sbin/varnishd";

    /// <summary>Starts the proxy in front of 127.0.0.1:<paramref name="originPort"/>.</summary>
    public static VarnishProxy Start(int originPort)
    {
        string folder = Path.Combine(Path.GetTempPath(), "varnish-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        string vcl = Path.Combine(folder, "cdn.vcl");
        File.WriteAllText(vcl, $$"""
            vcl 4.1;
            backend origin { .host = "127.0.0.1"; .port = "{{originPort}}"; }

            sub vcl_recv {
                set req.url = regsub(req.url, "\?.*$", "");
                if (req.method != "GET" && req.method != "HEAD") { return (pass); }
                return (hash);
            }

            sub vcl_backend_response {
                set beresp.grace = 0s;
                set beresp.keep = 1h;
                if (beresp.http.Cache-Control ~ "(?i)no-cache|no-store|private") {
                    # An object fresh for no time at all is not stored; one fresh for a millisecond
                    # is, and every later request revalidates it.
                    set beresp.ttl = 0.001s;
                } else if (beresp.http.Cache-Control !~ "(?i)max-age") {
                    set beresp.ttl = 1h;
                }
                if (beresp.was_304) {
                    set beresp.http.X-Origin = "304";
                } else {
                    unset beresp.http.X-Origin;
                }
                return (deliver);
            }

            sub vcl_deliver {
                if (obj.hits > 0) {
                    set resp.http.X-Cache = "HIT";
                } else if (resp.http.X-Origin == "304") {
                    set resp.http.X-Cache = "REVALIDATED";
                } else {
                    set resp.http.X-Cache = "MISS";
                }
                unset resp.http.X-Origin;
            }
            """);
        int port = FreePort.Next();
        var daemon = ChildDaemon.Start(Varnishd, "-F", "-j", "none", "-n", Path.Combine(folder, "work"), "-a", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "-f", vcl, "-s", "malloc,256m");
        var proxy = new VarnishProxy(daemon, folder, port);
        try
        {
            daemon.WaitListening(port, TimeSpan.FromSeconds(60));
            return proxy;
        }
        catch
        {
            proxy.Dispose();
            throw;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        daemon.Dispose();
        watchdog.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
