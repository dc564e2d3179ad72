namespace Engine.Platform;

/// <summary>
/// Makes the names in a folder survive a power cut: files and folders created, renamed or removed
/// in it. Where a rename must be on the disk before something that relies on it, flush the folder
/// it renamed into first. Windows keeps its folders' names in its own journal: nothing to do there.
/// </summary>
public static class DurableFolder
{
    /// <summary>Waits until the folder's names are on the disk.</summary>
    /// <exception cref="IOException">The folder cannot be opened or flushed.</exception>
    public static void Flush(string folder)
    {
        if (!LinuxFiles.Available)
        {
            return;
        }

        using var handle = LinuxFiles.OpenFolder(folder, out int error) ?? throw new IOException($"The folder '{folder}' cannot be opened: {LinuxFiles.Describe(error)}");
        LinuxFiles.FlushToDisk(handle);
    }
}
