/*
 * Compares ZipCryptoDecryptor with the library's own PkzipClassic decryptor on the same keys and
 * random bytes.
 */
using Framework.Inner;
using ICSharpCode.SharpZipLib.Encryption;

namespace Inner.Tests.ZipArchives;

public class ZipCryptoDecryptorTests
{
    [Fact]
    public void Decrypts_exactly_as_the_library_does_across_uneven_blocks()
    {
        byte[] keys = PkzipClassic.GenerateKeys("pack-secret"u8.ToArray());
        byte[] data = ZipFixtures.Random(100_000, 11);
        byte[] expected = (byte[])data.Clone();
        new PkzipClassicManaged().CreateDecryptor(keys, null).TransformBlock(expected, 0, expected.Length, expected, 0);

        var decryptor = new ZipCryptoDecryptor(keys);
        byte[] actual = new byte[data.Length];
        int offset = 0;
        // The cipher's state must carry over between calls. These blocks cover 64,115 bytes and
        // leave 35,885 for the last call.
        foreach (int block in new[] { 1, 11, 4096, 7, 60_000 })
        {
            decryptor.TransformBlock(data, offset, block, actual, offset);
            offset += block;
        }

        // Decrypts in place, so input and output may be the same array.
        decryptor.TransformBlock(data, offset, data.Length - offset, data, offset);
        Array.Copy(data, offset, actual, offset, data.Length - offset);

        Assert.Equal(expected, actual);
    }
}
