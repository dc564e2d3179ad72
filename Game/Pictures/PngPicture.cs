/*
 * Turns the bytes of a PNG into a grid of colours in memory. Read checks the signature, then walks
 * the chunks in file order, keeping the header fields, palette and transparency in locals and
 * gathering the compressed data, until the IEND chunk hands everything to Decode. Decode inflates
 * the rows, has Unfilter restore their bytes from their neighbours, and only then maps samples to
 * colours. Input that is refused or damaged surfaces as a FormatException, the type PackNotice
 * catches to go on without a picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Data;

namespace Lindora.Game.Pictures;

/// <summary>
/// A small picture read from PNG bytes: its pixels, top row first. The game's pack pictures are
/// pixel art, drawn as runs of plain colour; 8 bits a channel, grey, RGB, palette, grey with
/// alpha or RGBA, not interlaced.
/// </summary>
public sealed class PngPicture
{
    /// <summary>The largest side taken: every run of a row becomes an object of its own.</summary>
    public const int MaxSide = 128;

    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Reached only from Decode, which passes exactly width * height pixels; the indexer's
    /// arithmetic relies on that.
    /// </summary>
    private PngPicture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Pixels across.</summary>
    public int Width { get; }

    /// <summary>Pixels down.</summary>
    public int Height { get; }

    /// <summary>The pixels, row by row from the top; a fully clear pixel has alpha 0.</summary>
    public IReadOnlyList<Color> Pixels { get; }

    /// <summary>The pixel at a column and a row (0 is the top).</summary>
    public Color this[int x, int y] => Pixels[(y * Width) + x];

    /// <summary>Reads a PNG file's bytes.</summary>
    /// <exception cref="FormatException">The bytes are no PNG, or one of a kind this reader does not take.</exception>
    public static PngPicture Read(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            throw new FormatException("The picture is not a PNG file.");
        }

        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        // One zlib stream may be split over several IDAT chunks, so their data is joined here
        // before anything is inflated.
        using var compressed = new MemoryStream();
        int at = Signature.Length;
        while (true)
        {
            if (at + 8 > png.Length)
            {
                throw new FormatException("The PNG file ends before its last chunk.");
            }

            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            // The 12 bytes are the length, type and CRC fields around the data. 12L makes the sum
            // a long, so a length near int.MaxValue cannot wrap round and pass the check.
            if (length < 0 || at + 12L + length > png.Length)
            {
                throw new FormatException($"The PNG chunk {type} runs past the end of the file.");
            }

            var data = png.AsSpan(at + 8, length);
            // Moves to the next chunk before the switch; data still points at this one. A 13-byte
            // header at offset 8 puts the next chunk at 33. Chunk types without a case are thereby
            // skipped.
            at += 12 + length;
            switch (type)
            {
                // Must stand before the plain IHDR case, which reads up to data[12].
                case "IHDR" when length < 13:
                    throw new FormatException("The PNG's header chunk is short.");
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colourType = data[9];
                    if (data[8] != 8 || data[12] != 0 || colourType is not (0 or 2 or 3 or 4 or 6))
                    {
                        throw new FormatException($"The PNG is of a kind not taken here (bit depth {data[8]}, colour type {colourType}, interlace {data[12]}): use 8 bits a channel, not interlaced.");
                    }

                    // Bounds the sizes before Decode allocates: at most 128 × 128 × 4 = 65,536
                    // bytes of samples, so its int products cannot overflow.
                    if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
                    {
                        throw new FormatException($"The PNG is {width}×{height} pixels; at most {MaxSide}×{MaxSide} are taken.");
                    }

                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    compressed.Write(data);
                    break;
                case "IEND":
                    return Decode(width, height, colourType, palette, transparency, compressed.ToArray());
            }
        }
    }

    private static PngPicture Decode(int width, int height, int colourType, byte[]? palette, byte[]? transparency, byte[] compressed)
    {
        // Still -1 when IEND came without an IHDR before it.
        if (colourType < 0)
        {
            throw new FormatException("The PNG has no header chunk.");
        }

        if (colourType == 3 && palette == null)
        {
            throw new FormatException("The PNG names palette colours but has no palette.");
        }

        // Bytes per pixel, as a sample is one byte; a palette pixel is a single index.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var rows = new byte[height * stride];
        try
        {
            using var inflater = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
            // Starts as zeros, which is what the filters expect above the first row. The two
            // buffers then swap after every row, once the finished bytes are copied out.
            var previous = new byte[stride];
            var current = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                // A filter byte precedes each row and is not part of the stride. ReadByte signals
                // the end with -1, while ReadExactly throws by itself.
                int filter = inflater.ReadByte();
                if (filter < 0)
                {
                    throw new EndOfStreamException();
                }

                inflater.ReadExactly(current);
                Unfilter(filter, current, previous, channels);
                current.CopyTo(rows, y * stride);
                (previous, current) = (current, previous);
            }
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            throw new FormatException("The PNG's pixel data is damaged or short.", e);
        }

        var pixels = new Color[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            int p = i * channels;
            pixels[i] = colourType switch
            {
                0 => Grey(rows[p], 255),
                4 => Grey(rows[p], rows[p + 1]),
                2 => Rgba(rows[p], rows[p + 1], rows[p + 2], 255),
                6 => Rgba(rows[p], rows[p + 1], rows[p + 2], rows[p + 3]),
                _ => FromPalette(rows[p], palette!, transparency),
            };
        }

        return new PngPicture(width, height, pixels);
    }

    /// <summary>
    /// Restores the row in place, left to right, so row[x - bpp] is already final when it is read.
    /// The cast keeps the low 8 bits: a stored 10 with 250 to the left gives 260, hence 4.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] above, int bpp)
    {
        for (int x = 0; x < row.Length; x++)
        {
            int left = x >= bpp ? row[x - bpp] : 0;
            int up = above[x];
            int upLeft = x >= bpp ? above[x - bpp] : 0;
            row[x] = (byte)(row[x] + filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new FormatException($"The PNG uses the unknown row filter {filter}."),
            });
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. With 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b = 20 wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static Color FromPalette(int index, byte[] palette, byte[]? transparency)
    {
        // Tests the entry's last byte: a 6-byte palette has colours 0 and 1, and index 2 would
        // need byte 8.
        if ((index * 3) + 2 >= palette.Length)
        {
            throw new FormatException($"The PNG names palette colour {index}, which its palette lacks.");
        }

        // The transparency table may be shorter than the palette; colours past its end are opaque.
        int alpha = transparency != null && index < transparency.Length ? transparency[index] : 255;
        return Rgba(palette[index * 3], palette[(index * 3) + 1], palette[(index * 3) + 2], alpha);
    }

    private static Color Grey(int v, int a) => Rgba(v, v, v, a);

    /// <summary>
    /// Byte 0 gives exactly 0, so PixelArt's test for alpha above 0 drops fully clear pixels.
    /// </summary>
    private static Color Rgba(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
