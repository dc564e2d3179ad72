/// <summary>A run of bytes of a file: <see cref="Length"/> bytes from <see cref="Start"/>.</summary>
internal readonly record struct ByteRange(long Start, long Length)
{
    /// <summary>The first byte after the run.</summary>
    public long End => Start + Length;
}
