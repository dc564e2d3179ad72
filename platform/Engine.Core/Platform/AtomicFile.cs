using System.Text;

namespace Engine.Platform;

/// <summary>
/// Writes a file whole or not at all: the content goes to a partial file beside the target, is
/// flushed to the disk, and only then renamed over the target. A process killed or a disk that
/// fills up on the way leaves the previous file as it was; a write that fails removes its partial
/// file and throws what went wrong.
/// </summary>
public static class AtomicFile
{
    /// <summary>What the partial file's name adds to the target's unless the caller names another.</summary>
    public const string PartialSuffix = ".new";

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Replaces (or creates) the file with the bytes.</summary>
    /// <exception cref="IOException">The file cannot be written; the previous one is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static void Replace(string path, byte[] content, string partialSuffix = PartialSuffix) =>
        Write(path, stream => stream.Write(content), partialSuffix, overwrite: true);

    /// <summary>Replaces (or creates) the file with the text as UTF-8 without a byte-order mark.</summary>
    /// <exception cref="IOException">The file cannot be written; the previous one is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static void ReplaceText(string path, string text, string partialSuffix = PartialSuffix) =>
        Replace(path, Utf8NoMark.GetBytes(text), partialSuffix);

    /// <summary>
    /// Replaces (or creates) the file with the text like <see cref="ReplaceText"/>, but renames it
    /// over the target without waiting for its bytes to reach the disk: a process killed on the way
    /// still leaves the previous file or the new one, whole; after a power cut before
    /// <see cref="FlushToDisk"/> the file may be the previous one, or empty or cut short, so only a
    /// file whose reader takes an unreadable one as absent may be written this way.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written; the previous one is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static void ReplaceTextUnflushed(string path, string text) =>
        Write(path, stream => stream.Write(Utf8NoMark.GetBytes(text)), PartialSuffix, overwrite: true, flush: false);

    /// <summary>Waits until the file's bytes are on the disk.</summary>
    /// <exception cref="IOException">The file cannot be opened or flushed.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static void FlushToDisk(string path)
    {
        // Opened for writing, as flushing asks, and without a truncate.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Replaces (or creates) the file with what <paramref name="write"/> writes to the stream it is given.</summary>
    /// <exception cref="IOException">The file cannot be written; the previous one is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static void Replace(string path, Action<Stream> write, string partialSuffix = PartialSuffix) =>
        Write(path, write, partialSuffix, overwrite: true);

    /// <summary>
    /// Creates the file with the bytes unless a file of that name is already there, which is left
    /// alone: false then, and nothing is left behind.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static bool TryCreate(string path, byte[] content, string partialSuffix = PartialSuffix) =>
        Write(path, stream => stream.Write(content), partialSuffix, overwrite: false);

    private static bool Write(string path, Action<Stream> write, string partialSuffix, bool overwrite, bool flush = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(partialSuffix);
        string partial = path + partialSuffix;
        try
        {
            using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: flush);
            }

            if (!overwrite && File.Exists(path))
            {
                File.Delete(partial);
                return false;
            }

            File.Move(partial, path, overwrite);
            return true;
        }
        catch
        {
            RemovePartial(partial);
            throw;
        }
    }

    private static void RemovePartial(string partial)
    {
        try
        {
            // A folder in the partial file's place is not ours: File.Delete leaves folders alone.
            File.Delete(partial);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write's own failure is what the caller needs; a leftover is overwritten next time.
            _ = e;
        }
    }
}
