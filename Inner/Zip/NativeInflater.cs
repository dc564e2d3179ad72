using System.Runtime.InteropServices;

namespace Framework.Inner;

/// <summary>
/// Raw deflate inflated by the runtime's own native zlib (the one behind its deflate stream), made
/// once and reset for each entry instead of made anew, and exact about its input: at the end of a
/// stream it says how much of what it was given it did not need, which is where an entry whose size
/// comes only after its data ends.
/// </summary>
internal sealed unsafe class NativeInflater : IDisposable
{
    private const string Library = "libSystem.IO.Compression.Native";
    private const int RawDeflate = -15;
    private const int NoFlush = 0;
    private const int Ok = 0;
    private const int StreamEnd = 1;
    private const int BufferError = -5;

    // In native memory: zlib is handed its address on every call.
    private ZStream* stream;

    /// <summary>Starts an inflater for one raw deflate stream.</summary>
    /// <exception cref="OutOfMemoryException">zlib could not set up its state.</exception>
    public NativeInflater()
    {
        stream = (ZStream*)NativeMemory.AllocZeroed((nuint)sizeof(ZStream));
        if (InflateInit(stream, RawDeflate) != Ok)
        {
            NativeMemory.Free(stream);
            stream = null;
            throw new OutOfMemoryException("zlib could not set up an inflater");
        }
    }

    /// <summary>Frees the native state when the inflater was never disposed.</summary>
    ~NativeInflater() => Release();

    /// <summary>True once the deflate stream has ended.</summary>
    public bool Finished { get; private set; }

    /// <summary>Makes the inflater ready for the next stream, keeping its memory.</summary>
    public void Reset()
    {
        ObjectDisposedException.ThrowIf(stream == null, this);
        if (InflateReset(stream, RawDeflate) != Ok)
        {
            throw new InvalidOperationException("zlib could not reset the inflater");
        }

        Finished = false;
    }

    /// <summary>
    /// Inflates from <paramref name="input"/> into <paramref name="output"/> (which must not be empty)
    /// until either runs out or the stream ends; returns the count of bytes written.
    /// </summary>
    /// <param name="input">Deflated bytes; those not needed stay for the next call.</param>
    /// <param name="output">Where the inflated bytes go.</param>
    /// <param name="consumed">How many bytes of <paramref name="input"/> were used.</param>
    /// <exception cref="InvalidDataException">The bytes are no deflate data.</exception>
    public int Inflate(ReadOnlySpan<byte> input, Span<byte> output, out int consumed)
    {
        ObjectDisposedException.ThrowIf(stream == null, this);
        int result;
        fixed (byte* inputBytes = input)
        fixed (byte* outputBytes = output)
        {
            stream->NextIn = inputBytes;
            stream->AvailIn = (uint)input.Length;
            stream->NextOut = outputBytes;
            stream->AvailOut = (uint)output.Length;
            result = Inflate(stream, NoFlush);
            consumed = input.Length - (int)stream->AvailIn;
            int produced = output.Length - (int)stream->AvailOut;
            stream->NextIn = null;
            stream->NextOut = null;
            if (result == StreamEnd)
            {
                Finished = true;
            }
            else if (result != Ok && result != BufferError)
            {
                throw new InvalidDataException($"the deflate data is damaged (zlib {result})");
            }

            return produced;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (stream != null)
        {
            _ = InflateEnd(stream);
            NativeMemory.Free(stream);
            stream = null;
        }
    }

    [DllImport(Library, EntryPoint = "CompressionNative_InflateInit2_")]
    private static extern int InflateInit(ZStream* stream, int windowBits);

    [DllImport(Library, EntryPoint = "CompressionNative_Inflate")]
    private static extern int Inflate(ZStream* stream, int flush);

    [DllImport(Library, EntryPoint = "CompressionNative_InflateReset2_")]
    private static extern int InflateReset(ZStream* stream, int windowBits);

    [DllImport(Library, EntryPoint = "CompressionNative_InflateEnd")]
    private static extern int InflateEnd(ZStream* stream);

    // The runtime's own layout of the stream record it hands to zlib.
    [StructLayout(LayoutKind.Sequential)]
    private struct ZStream
    {
        public byte* NextIn;
        public byte* NextOut;
        public nint Message;
        public nint InternalState;
        public uint AvailIn;
        public uint AvailOut;
    }
}
