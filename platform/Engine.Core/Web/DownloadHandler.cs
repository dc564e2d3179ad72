using System.Text;

namespace Engine.Web;

/// <summary>Receives a response body into memory; what has arrived so far can be read at any time.</summary>
public class DownloadHandler
{
    private const long PreallocateLimit = 64L * 1024 * 1024;
    private readonly object gate = new();
    private byte[] buffer = [];
    private int length;

    /// <summary>The whole body once the request is done.</summary>
    public byte[] Data
    {
        get
        {
            lock (gate)
            {
                return buffer.Length == length ? buffer : buffer.AsSpan(0, length).ToArray();
            }
        }
    }

    /// <summary>The body decoded as UTF-8 (a byte-order mark dropped).</summary>
    public string Text
    {
        get
        {
            lock (gate)
            {
                var span = buffer.AsSpan(0, length);
                if (span.StartsWith(Encoding.UTF8.Preamble))
                {
                    span = span[3..];
                }

                return Encoding.UTF8.GetString(span);
            }
        }
    }

    /// <summary>Bytes received so far.</summary>
    public long Length
    {
        get
        {
            lock (gate)
            {
                return length;
            }
        }
    }

    /// <summary>A copy of what has arrived so far.</summary>
    public byte[] DataSoFar()
    {
        lock (gate)
        {
            return buffer.AsSpan(0, length).ToArray();
        }
    }

    /// <summary>
    /// The answer's status and announced length have arrived, before any body byte; an error text
    /// refuses the body (the request then fails as a data-processing error).
    /// </summary>
    internal virtual string? Begin(long status, long? announcedBytes)
    {
        if (announcedBytes > Array.MaxLength)
        {
            return $"The body of {announcedBytes} bytes is larger than one request can hold in memory ({Array.MaxLength} bytes)";
        }

        if (announcedBytes is not long total || total <= 0)
        {
            return null;
        }

        lock (gate)
        {
            // Room for the announced body, up to a bound: a length is only a claim of the server's.
            long reserve = Math.Min(total, PreallocateLimit);
            if (buffer.Length < reserve)
            {
                Array.Resize(ref buffer, (int)reserve);
            }
        }

        return null;
    }

    /// <summary>
    /// As <see cref="Begin(long, long?)"/>, with the answer's "Content-Range" (null when it has
    /// none), for a handler that must know which bytes it is given before it takes any.
    /// </summary>
    internal virtual string? Begin(long status, long? announcedBytes, string? contentRange) => Begin(status, announcedBytes);

    internal virtual void Append(ReadOnlySpan<byte> data)
    {
        lock (gate)
        {
            if ((long)length + data.Length > Array.MaxLength)
            {
                throw new InvalidDataException($"The body is larger than one request can hold in memory ({Array.MaxLength} bytes)");
            }

            if (length + data.Length > buffer.Length)
            {
                long grown = Math.Max((long)buffer.Length * 2, length + data.Length);
                Array.Resize(ref buffer, (int)Math.Min(grown, Array.MaxLength));
            }

            data.CopyTo(buffer.AsSpan(length));
            length += data.Length;
        }
    }

    internal void SetAll(byte[] data)
    {
        lock (gate)
        {
            buffer = data;
            length = data.Length;
        }
    }

    /// <summary>Turns the finished body into the handler's product; an error text when it cannot.</summary>
    internal virtual string? Complete() => null;
}
