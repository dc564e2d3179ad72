using System.Diagnostics;

namespace Bench.Infrastructure;

/// <summary>A standard command-line tool that the benchmarks compare against.</summary>
public static class ExternalTool
{
    /// <summary>The tool's full path when it is on the PATH; null otherwise.</summary>
    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);

    /// <summary>Starts the tool with its output discarded.</summary>
    public static Process Start(string tool, IEnumerable<string> arguments, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        process.StandardInput.Close();
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits for the tool and fails when it did not exit with 0.</summary>
    public static void WaitSucceeded(Process process, string what)
    {
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{what} exited with {process.ExitCode}");
        }
    }

    /// <summary>
    /// Writes every dirty page out (<c>sync</c>), untimed, so the next measured step does not pay
    /// for the write-back of the one before it.
    /// </summary>
    public static void Settle()
    {
        if (Find("sync") is { } sync)
        {
            Capture(sync, Array.Empty<string>());
        }
    }

    /// <summary>Runs the tool to its end and returns its standard output.</summary>
    public static string Capture(string tool, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} exited with {process.ExitCode}");
        }

        return output;
    }
}
