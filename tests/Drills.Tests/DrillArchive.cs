using ICSharpCode.SharpZipLib.Zip;
using TestSupport;

namespace Drills.Tests;

/// <summary>Pack archives written by hand, for archives the pack tool would never write.</summary>
public static class DrillArchive
{
    /// <summary>A zip archive of <paramref name="entries"/>, each encrypted with <paramref name="password"/>, under exactly the names given.</summary>
    public static byte[] Write(IEnumerable<(string Name, byte[] Data)> entries, string password)
    {
        using var memory = new MemoryStream();
        // No name transform: the names go into the archive exactly as given, rooted ones too.
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false, NameTransform = null })
        {
            zip.Password = password;
            foreach (var (name, data) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name) { Size = data.Length });
                zip.Write(data);
                zip.CloseEntry();
            }
        }

        return memory.ToArray();
    }

    /// <summary>The files of a content folder as archive entries, in name order.</summary>
    public static List<(string Name, byte[] Data)> EntriesOf(string folder) =>
        Directory.GetFiles(folder).Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), File.ReadAllBytes(f)))
            .ToList();

    /// <summary>
    /// <paramref name="entries"/> as <see cref="Write"/> makes them, then one entry of
    /// <paramref name="zeros"/> zero bytes written as a streaming tool writes it: no size in its
    /// header, a data descriptor after the data.
    /// </summary>
    public static byte[] WriteWithStreamedEntry(IEnumerable<(string Name, byte[] Data)> entries, string streamedName, long zeros, string password)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(new ForwardOnlyWriteStream(memory)) { IsStreamOwner = false, NameTransform = null })
        {
            zip.Password = password;
            foreach (var (name, data) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name) { Size = data.Length });
                zip.Write(data);
                zip.CloseEntry();
            }

            zip.PutNextEntry(new ZipEntry(streamedName));
            var block = new byte[1024 * 1024];
            for (long left = zeros; left > 0; left -= block.Length)
            {
                zip.Write(block, 0, (int)Math.Min(block.Length, left));
            }

            zip.CloseEntry();
        }

        return memory.ToArray();
    }
}
