/*
 * Feeds PngPicture.Read with PNG files built in memory, so that a test can choose each header
 * field, row filter and chunk. Png writes the signature and the chunks, each through Chunk, and
 * Filter encodes a row in the way the reader has to undo. The shipped notice picture is read too,
 * as a file this builder did not make.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Data;
using Lindora.Game.Pictures;

namespace Game.Tests.Pictures;

public class PngPictureTests
{
    // Three pixels a row, two rows, RGBA: each filter must give these back.
    private static readonly byte[][] Rgba =
    [
        [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0],
        [10, 20, 30, 255, 200, 100, 50, 255, 7, 7, 7, 255],
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_gives_the_pixels_back(byte filter)
    {
        // Comparing arrays with == compares references, so the first row is recognised by identity
        // and gets a row of zeros above it. The second gets the first row's plain bytes, since
        // prediction works on restored bytes, not on filtered ones.
        var picture = PngPicture.Read(Png(3, 2, 6, Rgba.Select(r => Filter(filter, r, Rgba[0] == r ? new byte[r.Length] : Rgba[0], 4)).ToArray()));

        Assert.Equal((3, 2), (picture.Width, picture.Height));
        Assert.Equal(new Color(1, 0, 0, 1), picture[0, 0]);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), picture[1, 0]);
        Assert.Equal(0, picture[2, 0].A);
        Assert.Equal(new Color(200 / 255f, 100 / 255f, 50 / 255f, 1), picture[1, 1]);
    }

    [Fact]
    public void Palette_pictures_take_their_transparency_and_the_shipped_notice_reads()
    {
        // The row is filter byte 0, then the indexes 0 and 1. The transparency chunk has one entry
        // for two colours: index 0 becomes clear, and index 1, without an entry, stays opaque.
        var png = Png(2, 1, 3, [[0, 0, 1]], palette: [255, 255, 255, 0, 0, 0], transparency: [0]);
        var picture = PngPicture.Read(png);
        Assert.Equal(0, picture[0, 0].A);
        Assert.Equal(new Color(0, 0, 0, 1), picture[1, 0]);

        var notice = PngPicture.Read(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Bundle", "Pictures", "Notice.png")));
        Assert.Equal((16, 12), (notice.Width, notice.Height));
        Assert.Equal(0, notice[0, 0].A);
        Assert.NotEmpty(PixelArt.Runs(notice));
    }

    /// <summary>
    /// Cases that must end in a FormatException. "Pixels short" gives one 9-byte row where a 2 x 2
    /// picture needs two. "Cut off" keeps 40 bytes: signature and header take 33, which leaves 7,
    /// less than the length and type that open the next chunk.
    /// </summary>
    public static TheoryData<string, byte[]> Unusable => new()
    {
        { "not a PNG", "GIF89a"u8.ToArray() },
        { "16 bits a channel", Png(1, 1, 6, [[0, 0, 0, 0, 0, 0, 0, 0, 0]], depth: 16) },
        { "interlaced", Png(1, 1, 6, [[0, 1, 2, 3, 4]], interlace: 1) },
        { "too large", Png(PngPicture.MaxSide + 1, 1, 0, [new byte[PngPicture.MaxSide + 2]]) },
        { "palette missing", Png(1, 1, 3, [[0, 0]]) },
        { "pixels short", Png(2, 2, 6, [[0, 1, 2, 3, 4, 5, 6, 7, 8]]) },
        { "cut off", Png(1, 1, 6, [[0, 1, 2, 3, 4]])[..40] },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Unusable_bytes_are_a_format_error(string what, byte[] png)
    {
        _ = what;
        Assert.Throws<FormatException>(() => PngPicture.Read(png));
    }

    private static byte[] Filter(byte type, byte[] row, byte[] above, int bpp)
    {
        var output = new byte[row.Length + 1];
        output[0] = type;
        for (int x = 0; x < row.Length; x++)
        {
            int left = x >= bpp ? row[x - bpp] : 0;
            int upLeft = x >= bpp ? above[x - bpp] : 0;
            int p = left + above[x] - upLeft;
            // A tie goes to left, then above, then upLeft. For byte 4 of the second row, p = 10 +
            // 0 - 255 = -245; the distances are 255, 245 and 500, so above is chosen.
            int paeth = Math.Abs(p - left) <= Math.Abs(p - above[x]) && Math.Abs(p - left) <= Math.Abs(p - upLeft) ? left : Math.Abs(p - above[x]) <= Math.Abs(p - upLeft) ? above[x] : upLeft;
            int predicted = type switch { 1 => left, 2 => above[x], 3 => (left + above[x]) / 2, 4 => paeth, _ => 0 };
            // The cast wraps modulo 256: 10 under a 255 with filter 2 is -245, stored as 11, and
            // 11 + 255 wraps back to 10.
            output[x + 1] = (byte)(row[x] - predicted);
        }

        return output;
    }

    // A PNG of rows that already start with their filter byte; the reader does not check checksums.
    private static byte[] Png(int width, int height, byte colourType, byte[][] rows, byte depth = 8, byte interlace = 0, byte[]? palette = null, byte[]? transparency = null)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colourType;
        header[12] = interlace;
        Chunk(file, "IHDR", header);
        if (palette != null)
        {
            Chunk(file, "PLTE", palette);
        }

        if (transparency != null)
        {
            Chunk(file, "tRNS", transparency);
        }

        using (var pixels = new MemoryStream())
        {
            // Disposing the compressor writes the end of its stream, so the bytes may be taken
            // only after this block.
            using (var z = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
            {
                foreach (var row in rows)
                {
                    z.Write(row);
                }
            }

            Chunk(file, "IDAT", pixels.ToArray());
        }

        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var length = new byte[4];
        // The length counts the data alone, without the type or the four checksum bytes.
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        file.Write(Encoding.ASCII.GetBytes(type));
        file.Write(data);
        file.Write(new byte[4]);
    }
}
