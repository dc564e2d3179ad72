/*
 * Runs nginx as a child process that serves one folder over loopback HTTP. Start finds the binary,
 * writes a configuration under the work folder, launches nginx and returns only once the port
 * accepts a connection, so callers can use BaseUrl at once. Dispose asks nginx to stop through the
 * same configuration and prefix, which is why the instance keeps both.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bench.Infrastructure;

/// <summary>
/// Debian's nginx serving a folder on a free loopback port, in the foreground as a child of this
/// process, with every path of its own under one work folder. Stopped through its own pid file.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly string tool;
    private readonly string conf;
    private readonly string prefix;
    private readonly Process process;
    private bool disposed;

    private NginxServer(string tool, string conf, string prefix, Process process, int port)
    {
        this.tool = tool;
        this.conf = conf;
        this.prefix = prefix;
        this.process = process;
        BaseUrl = "http://127.0.0.1:" + port;
    }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    /// <summary>Starts nginx over <paramref name="root"/>; null when nginx is not installed.</summary>
    public static NginxServer? Start(string root, string workFolder, int workers)
    {
        // The fallback covers a PATH without /usr/sbin.
        string? tool = ExternalTool.Find("nginx") ?? (File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : null);
        if (tool == null)
        {
            return null;
        }

        string prefix = Path.Combine(workFolder, "nginx");
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        int port = FreePort();
        string conf = Path.Combine(prefix, "nginx.conf");
        // With "daemon off" the started process stays the nginx master, so HasExited and
        // WaitForExit speak for the server itself.
        File.WriteAllText(conf, $$"""
            daemon off;
            worker_processes {{workers}};
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                default_type application/octet-stream;
                client_body_temp_path {{prefix}}/temp/body;
                proxy_temp_path {{prefix}}/temp/proxy;
                fastcgi_temp_path {{prefix}}/temp/fastcgi;
                uwsgi_temp_path {{prefix}}/temp/uwsgi;
                scgi_temp_path {{prefix}}/temp/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var process = ExternalTool.Start(tool, new[] { "-c", conf, "-p", prefix, "-e", Path.Combine(prefix, "error.log") });
        var server = new NginxServer(tool, conf, prefix, process, port);
        server.WaitListening(port);
        return server;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // An nginx that has already ended needs no stop command, only its handle released.
        if (!process.HasExited)
        {
            // The master stops its workers on "stop"; killing only the master would leave them.
            using var stop = ExternalTool.Start(tool, new[] { "-c", conf, "-p", prefix, "-e", Path.Combine(prefix, "error.log"), "-s", "stop" });
            stop.WaitForExit();
            // The stop command only signals the master, so the exit is awaited separately; after 5
            // seconds the whole process tree is killed, workers included.
            if (!process.WaitForExit(5000))
            {
                process.Kill(entireProcessTree: true);
            }
        }

        process.Dispose();
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port; the listener is closed on return,
    /// which frees the port for nginx to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Tries to connect until nginx accepts, for at most about 10 seconds. An early exit of nginx
    /// is reported with its error log instead of waiting out the deadline.
    /// </summary>
    private void WaitListening(int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException("nginx ended at once: " + File.ReadAllText(Path.Combine(prefix, "error.log")));
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                // A refused connection means nginx is not listening yet; the pause keeps the loop
                // from spinning.
                Thread.Sleep(20);
            }
        }

        throw new TimeoutException("nginx did not listen on port " + port);
    }
}
