using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A server program run in the foreground as a child of this process, so that its process id is
/// known and it is stopped by that id alone (other engineers run the same programs on this machine).
/// </summary>
public sealed class ChildDaemon : IDisposable
{
    private readonly Process process;
    private readonly string name;
    private readonly List<string> output = [];

    private ChildDaemon(string name, Process process)
    {
        this.name = name;
        this.process = process;
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Its process id.</summary>
    public int Id => process.Id;

    /// <summary>Whether it has ended.</summary>
    public bool HasExited => process.HasExited;

    /// <summary>What it wrote so far.</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return string.Join('\n', output);
            }
        }
    }

    /// <summary>Starts <paramref name="tool"/> with <paramref name="args"/>.</summary>
    public static ChildDaemon Start(string tool, params string[] args) => new(Path.GetFileName(tool), StartProcess(tool, args));

    /// <summary>
    /// A watcher that stops <paramref name="ids"/> (SIGTERM) once this process is gone, however it
    /// ended, so that a test host that is killed leaves no daemon behind; it checks that each id
    /// is still a process of <paramref name="folder"/> before signalling it. Stopped by its own id.
    /// </summary>
    public static ChildDaemon Watchdog(string folder, IEnumerable<int> ids)
    {
        string pids = string.Join(' ', ids.Select(i => i.ToString(CultureInfo.InvariantCulture)));
        string script = $"while kill -0 {Environment.ProcessId.ToString(CultureInfo.InvariantCulture)} 2>/dev/null; do sleep 1; done; "
            + $"for p in {pids}; do grep -qF '{folder}' /proc/$p/cmdline 2>/dev/null && kill -TERM $p; done";
        return Start("/bin/sh", "-c", script);
    }

    /// <summary>Runs a command to its end and returns its standard output; a failure or time-out raises with its output.</summary>
    public static string Run(TimeSpan timeout, string tool, params string[] args)
    {
        using var process = StartProcess(tool, args);
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} took more than {timeout.TotalSeconds} s");
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} ended with {process.ExitCode}: {stderr.Result}{stdout.Result}");
        }

        return stdout.Result;
    }

    /// <summary>
    /// Waits until something accepts connections on <paramref name="port"/> of 127.0.0.1; gives up
    /// at once when <paramref name="needed"/> (a daemon this one waits for) has ended.
    /// </summary>
    public void WaitListening(int port, TimeSpan timeout, ChildDaemon? needed = null)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"{name} ended with {process.ExitCode}: {Output}");
            }

            if (needed?.HasExited == true)
            {
                throw new TimeoutException($"{name} never listened on port {port.ToString(CultureInfo.InvariantCulture)}: {needed.name}, which it needs, ended");
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        throw new TimeoutException($"{name} did not listen on port {port.ToString(CultureInfo.InvariantCulture)} within {timeout.TotalSeconds} s: {Output}");
    }

    /// <summary>Stops it by its process id: SIGTERM, then SIGKILL when it has not ended within 10 s.</summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            using var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", "TERM", Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
            term.WaitForExit();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                process.WaitForExit();
            }
        }

        process.Dispose();
    }

    private static Process StartProcess(string tool, string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start)!;
    }

    private void Keep(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (output)
        {
            if (output.Count < 500)
            {
                output.Add(line);
            }
        }
    }
}
