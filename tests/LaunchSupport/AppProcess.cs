using System.Collections.Concurrent;
using System.Diagnostics;

namespace LaunchSupport;

/// <summary>A running App with its output collected line by line.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly object killGate = new();
    private string? killOn;
    private string? killedAt;

    public AppProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines => lines.ToArray();

    /// <summary>The App's process id.</summary>
    public int Id => process.Id;

    /// <summary>Whether the App has ended.</summary>
    public bool HasExited => process.HasExited;

    /// <summary>Sends the App a signal by name (INT, TERM, ...), as kill(1) does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        if (kill.ExitCode != 0)
        {
            throw new InvalidOperationException($"kill -s {name} {process.Id} failed with {kill.ExitCode}.");
        }
    }

    public string Output => string.Join("\n", lines);

    public bool Saw(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>How many lines hold <paramref name="text"/>.</summary>
    public int Count(string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The line on which <see cref="KillOn"/> killed the App, or null.</summary>
    public string? KilledAt
    {
        get
        {
            lock (killGate)
            {
                return killedAt;
            }
        }
    }

    /// <summary>
    /// Kills the App (SIGKILL, no chance to clean up) the moment it writes a line holding
    /// <paramref name="text"/>, from the thread that reads its output, so it gets no further than
    /// the pipe lets it run ahead.
    /// </summary>
    public void KillOn(string text)
    {
        lock (killGate)
        {
            killOn = text;
        }

        if (Saw(text))
        {
            KillNow(text);
        }
    }

    /// <summary>Kills the App now (SIGKILL) and waits until it is gone.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }

        process.WaitForExit();
    }

    public void WaitFor(string text, double seconds = 90)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Saw(text))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The App never wrote \"{text}\". Its output:\n{Output}");
            }

            Thread.Sleep(50);
        }
    }

    public int WaitForExit(double seconds = 120)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The App did not end in time. Its output:\n" + Output);
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);

            // Until it is gone it holds the data folder's lock: the next start there would be refused.
            process.WaitForExit(10_000);
        }

        process.Dispose();
    }

    private void Add(string? line)
    {
        if (line == null)
        {
            return;
        }

        lines.Enqueue(line);
        string? trigger;
        lock (killGate)
        {
            trigger = killOn;
        }

        if (trigger != null && line.Contains(trigger, StringComparison.Ordinal))
        {
            KillNow(line);
        }
    }

    private void KillNow(string line)
    {
        lock (killGate)
        {
            if (killedAt != null)
            {
                return;
            }

            killedAt = line;
        }

        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }
}
