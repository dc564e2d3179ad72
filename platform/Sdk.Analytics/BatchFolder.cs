using Engine.Platform;

namespace Sdk.Analytics;

/// <summary>
/// The folder of one project's batches not yet delivered: one file per batch, named so that the
/// names sort in the order the batches were written. A batch file appears whole or not at all.
/// </summary>
internal sealed class BatchFolder
{
    private const string BatchExtension = ".json";
    private const string PartialExtension = ".partial";
    private const string SetAsideExtension = ".unreadable";
    private static long sequence;

    public BatchFolder(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Creates the folder if needed, removes what an interrupted write left, and returns the names
    /// of the batches found, oldest first.
    /// </summary>
    public IEnumerable<string> Open()
    {
        Directory.CreateDirectory(Path);
        foreach (string partial in Directory.EnumerateFiles(Path, "*" + PartialExtension))
        {
            // Only a write that never finished leaves one, and its events were still in memory.
            File.Delete(partial);
        }

        return Directory.EnumerateFiles(Path, "*" + BatchExtension)
            .Select(file => System.IO.Path.GetFileNameWithoutExtension(file))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Writes a batch in full, flushed to the disk, and returns its name.</summary>
    public string Write(byte[] content)
    {
        Directory.CreateDirectory(Path);
        while (true)
        {
#pragma warning disable RS0030 // Batch names sort by the wall-clock time they were written, across runs.
            string name = $"{DateTime.UtcNow.Ticks:D19}-{Interlocked.Increment(ref sequence):D10}";
#pragma warning restore RS0030
            if (AtomicFile.TryCreate(FileOf(name), content, PartialExtension))
            {
                return name;
            }

            // The name of a batch of an earlier run; take the next one.
        }
    }

    public byte[] Read(string name) => File.ReadAllBytes(FileOf(name));

    public void Delete(string name) => File.Delete(FileOf(name));

    /// <summary>Keeps a batch that cannot be sent out of the way of the others, for a person to look at.</summary>
    public void SetAside(string name) => File.Move(FileOf(name), FileOf(name) + SetAsideExtension, overwrite: true);

    private string FileOf(string name) => System.IO.Path.Combine(Path, name + BatchExtension);
}
