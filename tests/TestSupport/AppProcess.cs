/*
 * Wraps a started process and gathers its standard output and error in one queue, so that tests
 * can wait for a text or for the exit and show the output when a wait fails. The read callbacks
 * run on other threads while a test polls, hence the concurrent queue.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace App.Tests;

/// <summary>A running App with its output collected line by line.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    public AppProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        // Throws unless the process was started with this stream redirected; the handlers are
        // attached first so that no line is missed.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines => lines.ToArray();

    public string Output => string.Join("\n", lines);

    public bool Saw(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));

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

        // The timed wait can return before the redirected output is drained; this overload also
        // waits for the end of both streams, so Lines is complete afterwards.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
    }

    private void Add(string? line)
    {
        // A null line marks the end of a stream.
        if (line != null)
        {
            lines.Enqueue(line);
        }
    }
}
