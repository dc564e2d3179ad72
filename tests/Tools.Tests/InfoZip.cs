using System.Diagnostics;

namespace Tools.Tests;

/// <summary>Archives written by the standard command-line zip, as publishers make them by hand.</summary>
public static class InfoZip
{
    /// <summary>The zip executable on the search path, or null.</summary>
    public static string? ZipPath { get; } = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "zip"))
        .FirstOrDefault(File.Exists);

    /// <summary>Writes <paramref name="archive"/> from everything in <paramref name="folder"/>, with zip's own <paramref name="options"/> (such as -P PASSWORD, -n .png).</summary>
    public static void Write(string folder, string archive, params string[] options)
    {
        var start = new ProcessStartInfo(ZipPath!) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string option in new[] { "-q", "-r", "-D" }.Concat(options).Concat([archive, "."]))
        {
            start.ArgumentList.Add(option);
        }

        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"zip failed: {output}");
    }
}
