using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// Debian's nginx serving a folder on a loopback port, in the foreground as a child of this
/// process, with every path of its own under one work folder and (unless turned off) an access log
/// of method, path, status, "Range" and "If-Range". Stopped through its own pid file.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly string tool;
    private readonly string prefix;
    private readonly Process process;
    private bool disposed;

    private NginxServer(string tool, string prefix, Process process, int port)
    {
        this.tool = tool;
        this.prefix = prefix;
        this.process = process;
        Port = port;
        BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>nginx's path, or null when it is not installed.</summary>
    public static string? Tool { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Append("/usr/sbin")
            .Select(dir => System.IO.Path.Combine(dir, "nginx"))
            .FirstOrDefault(File.Exists);

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>What each request was sent so far: its path, status and body bytes (a second log beside the access log).</summary>
    public IReadOnlyList<(string Path, int Status, long Bytes)> SentBytes => File.Exists(BytesLogPath)
        ? File.ReadAllLines(BytesLogPath).Select(l => l.Split(' ')).Select(f => (f[0], int.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture))).ToList()
        : [];

    /// <summary>The access log so far, one "METHOD PATH STATUS "RANGE" "IF-RANGE"" line per request.</summary>
    public string[] AccessLog => File.Exists(AccessLogPath) ? File.ReadAllLines(AccessLogPath) : [];

    private string AccessLogPath => System.IO.Path.Combine(prefix, "access.log");

    private string BytesLogPath => System.IO.Path.Combine(prefix, "bytes.log");

    private string ErrorLogPath => System.IO.Path.Combine(prefix, "error.log");

    private string Conf => System.IO.Path.Combine(prefix, "nginx.conf");

    /// <summary>
    /// Starts nginx over <paramref name="root"/>, keeping its files in <paramref name="workFolder"/>,
    /// with <paramref name="workers"/> worker processes; each answer sent at most
    /// <paramref name="limitRate"/> (nginx's form, "200k") when given; on <paramref name="port"/> when
    /// given (to come back where a stopped one listened); without an access log when
    /// <paramref name="accessLog"/> is false (a benchmark measures serving, not logging).
    /// </summary>
    public static NginxServer Start(string root, string workFolder, int workers = 1, string? limitRate = null, int? port = null, bool accessLog = true)
    {
        string tool = Tool ?? throw new InvalidOperationException("nginx is needed (Debian: apt-get install nginx-light)");
        string prefix = System.IO.Path.Combine(workFolder, "nginx");
        Directory.CreateDirectory(System.IO.Path.Combine(prefix, "temp"));
        int listen = port ?? FreePort.Next();
        string rate = limitRate == null ? string.Empty : $"limit_rate {limitRate};";
        string log = accessLog ? $"access_log {prefix}/access.log requests; access_log {prefix}/bytes.log bytes;" : "access_log off;";
        File.WriteAllText(System.IO.Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            worker_processes {{workers}};
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 1024; }
            http {
                log_format requests '$request_method $uri $status "$http_range" "$http_if_range"';
                log_format bytes '$uri $status $body_bytes_sent';
                {{log}}
                sendfile on;
                tcp_nopush on;
                default_type application/octet-stream;
                client_body_temp_path {{prefix}}/temp/body;
                proxy_temp_path {{prefix}}/temp/proxy;
                fastcgi_temp_path {{prefix}}/temp/fastcgi;
                uwsgi_temp_path {{prefix}}/temp/uwsgi;
                scgi_temp_path {{prefix}}/temp/scgi;
                server {
                    listen 127.0.0.1:{{listen}};
                    root {{root}};
                    {{rate}}
                }
            }
            """);
        var server = new NginxServer(tool, prefix, Run(tool, "-c", System.IO.Path.Combine(prefix, "nginx.conf"), "-p", prefix, "-e", System.IO.Path.Combine(prefix, "error.log")), listen);
        server.WaitListening();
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
        if (!process.HasExited)
        {
            // The master stops its workers on "stop"; killing only the master would leave them.
            using var stop = Run(tool, "-c", Conf, "-p", prefix, "-e", ErrorLogPath, "-s", "stop");
            stop.WaitForExit();
            if (!process.WaitForExit(5000))
            {
                process.Kill(entireProcessTree: true);
            }
        }

        process.Dispose();
    }

    private static Process Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void WaitListening()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException("nginx ended at once: " + File.ReadAllText(ErrorLogPath));
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        throw new TimeoutException("nginx did not listen on port " + Port.ToString(CultureInfo.InvariantCulture));
    }
}
