using System.Diagnostics;
using Engine.Platform;

namespace Engine.Tests.Disk;

/// <summary>The refused launcher names the holder, also while the holder is still making its lock file.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "folder-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(0.0)] // the lock file is there with the id
    [InlineData(0.3)] // a new folder: the holder has the folder, its lock file comes a moment later
    public void A_held_folder_is_refused_with_the_holders_id(double fileAfterSeconds)
    {
        string lockFile = Path.Combine(folder, DataFolderLock.FileName);
        string script = $"sleep {fileAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}; echo 4242 > '{lockFile}'; echo ready; sleep 30";
        var start = new ProcessStartInfo("flock") { RedirectStandardOutput = true };
        foreach (string a in new[] { "-x", folder, "sh", "-c", script })
        {
            start.ArgumentList.Add(a);
        }

        using var holder = Process.Start(start)!;
        try
        {
            if (fileAfterSeconds == 0)
            {
                Assert.Equal("ready", holder.StandardOutput.ReadLine());
            }
            else
            {
                // The folder is taken before the script runs; wait for the lock, not for the file.
                var watch = Stopwatch.StartNew();
                while (!IsHeld() && watch.Elapsed < TimeSpan.FromSeconds(10))
                {
                    Thread.Sleep(10);
                }

                Assert.False(File.Exists(lockFile));
            }

            using var refused = DataFolderLock.TryTake(folder, out int? id);
            Assert.Null(refused);
            Assert.Equal(4242, id);
        }
        finally
        {
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }
    }

    // Whether some process holds the folder, asked without creating anything in it.
    private bool IsHeld()
    {
        using var probe = Process.Start(new ProcessStartInfo("flock", ["-n", "-x", folder, "true"]))!;
        probe.WaitForExit();
        return probe.ExitCode != 0;
    }
}
