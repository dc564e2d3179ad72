using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Engine.Web;

/// <summary>
/// Writes the body of a one-range answer (206) into a file at the range's own place, so that ranges
/// of an archive fetched apart land where they stand in it. Only the range asked for is taken: an
/// answer naming other bytes is refused before any byte is written, and a whole file (200) is
/// refused with <see cref="RangesIgnored"/> set, so that the caller can fetch the file whole
/// instead. An error answer writes nothing. Writes go straight to the system, so a kill keeps them.
/// </summary>
public sealed class RangeDownloadHandler : DownloadHandler
{
    private readonly object gate = new();
    private readonly SafeFileHandle file;
    private readonly long asked;
    private readonly bool suffix;
    private long start;
    private long length;
    private long written;
    private long total = -1;
    private bool discard;
    private bool closed;
    private bool ranged;
    private bool rangesIgnored;

    private RangeDownloadHandler(SafeFileHandle file, long start, long length, bool suffix)
    {
        this.file = file;
        this.start = start;
        this.length = length;
        asked = length;
        this.suffix = suffix;
    }

    /// <summary>True when the server answered with the whole file: it does not serve byte ranges.</summary>
    public bool RangesIgnored
    {
        get
        {
            lock (gate)
            {
                return rangesIgnored;
            }
        }
    }

    /// <summary>Where the range starts in the file (for a suffix, known once the answer names it).</summary>
    public long Start
    {
        get
        {
            lock (gate)
            {
                return start;
            }
        }
    }

    /// <summary>The whole file's length as the answer's "Content-Range" names it, or -1 before the answer.</summary>
    public long TotalLength
    {
        get
        {
            lock (gate)
            {
                return total;
            }
        }
    }

    /// <summary>Body bytes written so far.</summary>
    public long Written
    {
        get
        {
            lock (gate)
            {
                return written;
            }
        }
    }

    /// <summary>The bytes <paramref name="start"/> to <paramref name="start"/> + <paramref name="length"/> - 1, written at their place in <paramref name="file"/>.</summary>
    public static RangeDownloadHandler ForRange(SafeFileHandle file, long start, long length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        return new RangeDownloadHandler(file, start, length, suffix: false);
    }

    /// <summary>
    /// The last <paramref name="length"/> bytes of a file whose length is not known yet, written at
    /// their place; the file is lengthened to the whole file's length first (the rest stays a hole).
    /// </summary>
    public static RangeDownloadHandler ForSuffix(SafeFileHandle file, long length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        return new RangeDownloadHandler(file, 0, length, suffix: true);
    }

    /// <summary>
    /// Takes no more bytes: once it returns, <see cref="Written"/> is final and names exactly the
    /// bytes on disk, though the request's thread may still be delivering.
    /// </summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
        }
    }

    /// <summary>The "Range" header value that asks for what this handler takes.</summary>
    public string RangeHeader() => suffix
        ? string.Create(CultureInfo.InvariantCulture, $"bytes=-{asked}")
        : string.Create(CultureInfo.InvariantCulture, $"bytes={start}-{start + length - 1}");

    /// <inheritdoc />
    internal override string? Begin(long status, long? announcedBytes) => Begin(status, announcedBytes, null);

    /// <inheritdoc />
    internal override string? Begin(long status, long? announcedBytes, string? contentRange)
    {
        lock (gate)
        {
            if (status is >= 200 and < 300 and not 206)
            {
                rangesIgnored = true;
                return string.Create(CultureInfo.InvariantCulture, $"The server does not serve byte ranges: it answered {status} to \"{RangeHeader()}\"");
            }

            if (status != 206)
            {
                discard = true;
                return null;
            }

            if (!ContentRange.TryParse(contentRange, out long first, out long last, out long whole))
            {
                return "The server's partial answer names no usable range (\"Content-Range: " + contentRange + "\")";
            }

            bool fits = suffix
                ? last == whole - 1 && last - first + 1 <= asked
                : first == start && last == start + length - 1 && last < whole;
            if (!fits)
            {
                return "The server answered the bytes \"" + contentRange + "\" where \"" + RangeHeader() + "\" was asked for";
            }

            try
            {
                if (suffix && RandomAccess.GetLength(file) < whole)
                {
                    RandomAccess.SetLength(file, whole);
                }
            }
            catch (IOException e)
            {
                return "Cannot write the download's file: " + e.Message;
            }

            start = first;
            length = last - first + 1;
            total = whole;
            ranged = true;
            return null;
        }
    }

    /// <inheritdoc />
    internal override void Append(ReadOnlySpan<byte> data)
    {
        lock (gate)
        {
            if (discard || closed || !ranged)
            {
                return;
            }

            if (written + data.Length > length)
            {
                throw new InvalidDataException("The server sent more bytes than the range it named");
            }

            try
            {
                RandomAccess.Write(file, data, start + written);
            }
            catch (IOException e)
            {
                throw new IOException("Cannot write the download's file: " + e.Message, e);
            }

            written += data.Length;
        }
    }

    /// <inheritdoc />
    internal override string? Complete()
    {
        lock (gate)
        {
            if (discard || written == length)
            {
                return null;
            }

            return string.Create(CultureInfo.InvariantCulture, $"The range ended after {written} of its {length} bytes");
        }
    }
}
