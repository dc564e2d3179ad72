using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace Launcher.Fuzz;

/// <summary>
/// The zip reader without the disk: the central directory (links and runs), then every entry of
/// every run read to its end, as the unpacking reads them. A damaged archive may only be refused
/// with a <see cref="ZipException"/> (the reader's own <see cref="ZipArchiveException"/>).
/// </summary>
public sealed class ZipReaderTarget : IFuzzTarget
{
    // What one input may inflate to in all: a small archive can declare (and deflate to) far more,
    // which the unpacking bounds by the declared size and the budget, not the reader.
    private const long MaxInflated = 2 * 1024 * 1024;

    private readonly byte[] buffer = new byte[64 * 1024];

    /// <inheritdoc />
    public string Name => "zip";

    /// <inheritdoc />
    public void Run(byte[] input)
    {
        using var archive = new MemoryStream(input, writable: false);
        ZipArchiveLayout layout = ZipArchiveLayout.Read(archive, maxParts: 3, minPartBytes: 0);
        if (archive.Position != 0)
        {
            throw new FuzzFault("reading the layout did not put the archive's position back");
        }

        long inflated = 0;
        IEnumerable<long> starts = layout.Parts.Count > 1 ? layout.Parts.Select(p => p.Start) : [0];
        // A run that starts past the end meets the end at once, as a reader over the file would.
        foreach (long start in starts.Where(s => s <= input.Length))
        {
            archive.Position = start;
            try
            {
                // As the unpacking reads a run: the central directory read for the layout, the run's start as its origin.
                using var reader = new ZipEntryReader(new NonClosing(archive), FuzzSettings.ArchivePassword, ZipDecryption.Fast, layout.Directory, start, layout.Names);
                while (inflated < MaxInflated && reader.NextEntry() is { } entry)
                {
                    // As the unpacking does: a refused name is never made into a path.
                    _ = UntrustedPath.Resolve("/fuzz/out", entry.Name);
                    if (entry.IsDirectory)
                    {
                        continue;
                    }

                    int read;
                    while (inflated < MaxInflated && (read = reader.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        inflated += read;
                    }
                }
            }
            catch (ZipException)
            {
                // Refused as damaged: what the reader promises.
            }
        }
    }

    // The reader closes its stream; the next run reads the same archive.
    private sealed class NonClosing(Stream inner) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => inner.CanSeek;

        public override bool CanWrite => false;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value;
        }

        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
