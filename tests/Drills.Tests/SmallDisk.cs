using System.Diagnostics;

namespace Drills.Tests;

/// <summary>
/// A small tmpfs mounted over a folder, for a data folder that really runs out of space. Needs
/// root and a mount that works (not every container allows one).
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Probe = new(FindProblem);

    private SmallDisk(string folder) => Folder = folder;

    /// <summary>Why no small disk can be had here, or null when one can.</summary>
    public static string? WhyNot => Probe.Value;

    /// <summary>The mounted folder.</summary>
    public string Folder { get; }

    /// <summary>Mounts a tmpfs of <paramref name="megabytes"/> MB over <paramref name="folder"/> (which must exist).</summary>
    public static SmallDisk Mount(string folder, int megabytes)
    {
        string? problem = Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", folder);
        return problem == null ? new SmallDisk(folder) : throw new InvalidOperationException("mount failed: " + problem);
    }

    /// <summary>Mounts an empty read-only tmpfs over <paramref name="folder"/> (which must exist).</summary>
    public static SmallDisk MountReadOnly(string folder)
    {
        string? problem = Run("mount", "-t", "tmpfs", "-o", "size=1m,ro", "tmpfs", folder);
        return problem == null ? new SmallDisk(folder) : throw new InvalidOperationException("mount failed: " + problem);
    }

    /// <summary>Fills the disk with one file until not a byte more fits; returns the file.</summary>
    public string Fill()
    {
        string filler = Path.Combine(Folder, "filler.bin");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        foreach (int chunk in new[] { 1024 * 1024, 4096, 1 })
        {
            var bytes = new byte[chunk];
            try
            {
                while (true)
                {
                    stream.Write(bytes);
                }
            }
            catch (IOException)
            {
                // Full for chunks of this size; try smaller ones.
            }
        }

        return filler;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (Run("umount", Folder) != null)
        {
            Run("umount", "-l", Folder);
        }
    }

    private static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a tmpfs needs Linux";
        }

        if (Environment.UserName != "root")
        {
            return "mounting a tmpfs needs root";
        }

        string probe = Path.Combine(Path.GetTempPath(), "drill-mount-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            string? problem = Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", probe);
            if (problem != null)
            {
                return "mount cannot mount a tmpfs here: " + problem;
            }

            Run("umount", probe);
            return null;
        }
        finally
        {
            Directory.Delete(probe);
        }
    }

    /// <summary>Runs a command; null when it succeeded, else what it said.</summary>
    private static string? Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(start)!;
            string error = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"exit {process.ExitCode}: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{command} cannot be run: {e.Message}";
        }
    }
}
