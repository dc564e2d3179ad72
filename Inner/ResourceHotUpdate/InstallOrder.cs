using Bridge.Logger;
using Engine;
using Engine.Platform;

/// <summary>
/// The order in which an install reaches the disk. After a power cut at any moment the cached
/// configuration must never list a pack whose folder is absent or half swapped: a missing folder
/// passes verification (the package serves its pack). Everything else may reach the disk late:
/// a file's bytes stale or zeroed are caught by the next start's verification, which reads every
/// file, and a configuration found empty or cut short counts as absent (its packs are fetched
/// again). So only the renames that put the pack folders in place must be on the disk before the
/// configuration's own rename: the data folder is flushed on a worker while verification runs,
/// the configuration is renamed without waiting for its bytes, and those are flushed after the
/// hand-over on a worker that nobody waits for. The player never waits for the tree's bytes.
/// </summary>
internal static class InstallOrder
{
    private const string LogHeader = "AppResHotUpdate";

    private static readonly HostSlot<bool> Unflushed = new();
    private static readonly HostSlot<Task?> Flushing = new();

    /// <summary>A pack folder was put in place by renames in the data folder.</summary>
    public static void Swapped() => Unflushed.Value = true;

    /// <summary>
    /// Starts flushing the data folder's names when a pack was put in place since the last flush
    /// (main thread); the flush runs beside the frames, the configuration's writer waits for it.
    /// </summary>
    public static void FlushSwaps(string dataFolder)
    {
        if (Unflushed.Value)
        {
            Unflushed.Value = false;
            Flushing.Value = Task.Run(() => DurableFolder.Flush(dataFolder));
        }
    }

    /// <summary>The last flush of the swaps, done or running; null when none was needed (main thread).</summary>
    public static Task? SwapsFlushed => Flushing.Value;

    /// <summary>After the configuration's rename: its bytes and its name flushed on a worker, waited for by nobody.</summary>
    public static void FlushAfterward(string path, string dataFolder) => Task.Run(() =>
    {
        try
        {
            AtomicFile.FlushToDisk(path);
            DurableFolder.Flush(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a power cut before the disk catches up can cost something: the packs fetched again.
            TamskLogger.Warning(LogHeader, "the cached configuration was not flushed to the disk: " + e.Message);
        }
    });
}
