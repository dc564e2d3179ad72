namespace Framework.Inner;

/// <summary>One entry as an archive's central directory lists it; sizes and offset with their zip64 values.</summary>
/// <param name="Name">The name as unpacking uses it (decoded, without "." folder names).</param>
/// <param name="Offset">Where its local header starts, from the archive's first byte.</param>
/// <param name="CompressedSize">Its stored bytes, with the encryption header.</param>
/// <param name="Size">Its bytes once unpacked.</param>
/// <param name="Crc">Its checksum.</param>
/// <param name="IsLink">The entry is a symbolic link (only the central directory keeps an entry's file mode).</param>
/// <param name="End">
/// Where its bytes end: the next entry's local header, or the central directory; enough to fetch it
/// by a byte range. Not past <paramref name="Offset"/> when the directory names no such place.
/// </param>
internal sealed record ZipCentralEntry(string Name, long Offset, long CompressedSize, long Size, uint Crc, bool IsLink, long End)
{
    /// <summary>The entry is a folder.</summary>
    public bool IsDirectory => Name.EndsWith('/');
}
