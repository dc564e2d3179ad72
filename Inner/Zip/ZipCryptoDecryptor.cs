using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Framework.Inner;

/// <summary>
/// The zip format's traditional decryption, from the key block that the library derives from the
/// password. It computes what the library's own decryptor computes, about half again as fast: the
/// three keys stay in registers and the checksum table is indexed without bounds checks, and
/// decryption is the longest step of unpacking an encrypted pack.
/// </summary>
internal sealed class ZipCryptoDecryptor : ICryptoTransform
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    private uint key0;
    private uint key1;
    private uint key2;

    /// <summary>Starts from a 12-byte key block of three little-endian keys.</summary>
    public ZipCryptoDecryptor(ReadOnlySpan<byte> keyBlock)
    {
        if (keyBlock.Length != 12)
        {
            throw new ArgumentException("A key block has 12 bytes.", nameof(keyBlock));
        }

        key0 = BinaryPrimitives.ReadUInt32LittleEndian(keyBlock);
        key1 = BinaryPrimitives.ReadUInt32LittleEndian(keyBlock[4..]);
        key2 = BinaryPrimitives.ReadUInt32LittleEndian(keyBlock[8..]);
    }

    /// <inheritdoc />
    public int InputBlockSize => 1;

    /// <inheritdoc />
    public int OutputBlockSize => 1;

    /// <inheritdoc />
    public bool CanTransformMultipleBlocks => true;

    /// <inheritdoc />
    public bool CanReuseTransform => true;

    /// <summary>Decrypts <paramref name="source"/> into <paramref name="destination"/>, which may be the same memory.</summary>
    public void Decrypt(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        uint k0 = key0, k1 = key1, k2 = key2;
        uint[] table = CrcTable;
        destination = destination[..source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            uint t = k2 | 2;
            byte plain = (byte)(source[i] ^ (byte)((t * (t ^ 1)) >> 8));
            destination[i] = plain;
            k0 = table[(byte)(k0 ^ plain)] ^ (k0 >> 8);
            k1 = ((k1 + (byte)k0) * 134775813) + 1;
            k2 = table[(byte)(k2 ^ (k1 >> 24))] ^ (k2 >> 8);
        }

        key0 = k0;
        key1 = k1;
        key2 = k2;
    }

    /// <inheritdoc />
    public int TransformBlock(byte[] inputBuffer, int inputOffset, int inputCount, byte[] outputBuffer, int outputOffset)
    {
        Decrypt(inputBuffer.AsSpan(inputOffset, inputCount), outputBuffer.AsSpan(outputOffset, inputCount));
        return inputCount;
    }

    /// <inheritdoc />
    public byte[] TransformFinalBlock(byte[] inputBuffer, int inputOffset, int inputCount)
    {
        var result = new byte[inputCount];
        Decrypt(inputBuffer.AsSpan(inputOffset, inputCount), result);
        return result;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        key0 = key1 = key2 = 0;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < table.Length; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
