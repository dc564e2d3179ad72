using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Drills.Tests.Servers;

/// <summary>
/// Debian's nginx serving a folder on a free loopback port, in the foreground as a child of the
/// test, with every path of its own under one work folder and an access log of method, path,
/// status and "Range". Stopped through its own pid file.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly string tool;
    private readonly string prefix;
    private readonly Process process;

    private NginxServer(string tool, string prefix, Process process, int port)
    {
        this.tool = tool;
        this.prefix = prefix;
        this.process = process;
        Port = port;
        BaseUrl = "http://127.0.0.1:" + port;
    }

    /// <summary>nginx's path, or null when it is not installed.</summary>
    public static string? Tool { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Append("/usr/sbin")
            .Select(dir => Path.Combine(dir, "nginx"))
            .FirstOrDefault(File.Exists);

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>The access log so far, one "METHOD PATH STATUS RANGE" line per request.</summary>
    public string[] AccessLog => File.Exists(Path.Combine(prefix, "access.log")) ? File.ReadAllLines(Path.Combine(prefix, "access.log")) : [];

    private string Conf => Path.Combine(prefix, "nginx.conf");

    /// <summary>
    /// Starts nginx over <paramref name="root"/>, keeping its files in <paramref name="workFolder"/>;
    /// each answer sent at most <paramref name="limitRate"/> (nginx's form, "200k") when given, on
    /// <paramref name="port"/> when given (to come back where a stopped one listened).
    /// </summary>
    public static NginxServer Start(string root, string workFolder, string? limitRate = null, int? port = null)
    {
        string tool = Tool ?? throw new InvalidOperationException("nginx is not installed");
        string prefix = Path.Combine(workFolder, "nginx");
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        int listen = port ?? FreePort();
        string rate = limitRate == null ? string.Empty : $"limit_rate {limitRate};";
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 256; }
            http {
                log_format drill '$request_method $uri $status "$http_range" "$http_if_range"';
                access_log {{prefix}}/access.log drill;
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
        var process = Run(tool, "-c", Path.Combine(prefix, "nginx.conf"), "-p", prefix, "-e", Path.Combine(prefix, "error.log"));
        var server = new NginxServer(tool, prefix, process, listen);
        server.WaitListening(listen);
        return server;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!process.HasExited)
        {
            // The master stops its workers on "stop"; killing only the master would leave them.
            using var stop = Run(tool, "-c", Conf, "-p", prefix, "-e", Path.Combine(prefix, "error.log"), "-s", "stop");
            stop.WaitForExit();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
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

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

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
                Thread.Sleep(20);
            }
        }

        throw new TimeoutException("nginx did not listen on port " + port);
    }
}
