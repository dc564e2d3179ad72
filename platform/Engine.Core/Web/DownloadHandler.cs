using System.Text;

namespace Engine.Web;

/// <summary>Receives a response body into memory; what has arrived so far can be read at any time.</summary>
public class DownloadHandler
{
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

    internal void Expect(long totalBytes)
    {
        if (totalBytes <= 0 || totalBytes > Array.MaxLength)
        {
            return;
        }

        lock (gate)
        {
            if (buffer.Length < totalBytes)
            {
                Array.Resize(ref buffer, (int)totalBytes);
            }
        }
    }

    internal void Append(ReadOnlySpan<byte> data)
    {
        lock (gate)
        {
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
