using System.Buffers.Binary;

namespace Engine.Window;

/// <summary>
/// A TrueType or OpenType font file (or the first font of a collection) with what the text drawing
/// needs before any glyph is rasterised: which characters it has (its character map) and its
/// vertical metrics, to put glyphs of several fonts on one baseline.
/// </summary>
public sealed class FontFile
{
    private readonly byte[] data;
    private readonly int cmapSubtable;
    private readonly int cmapFormat;

    private FontFile(string path, byte[] data, int cmapSubtable, int cmapFormat, short ascent, short descent)
    {
        Path = path;
        this.data = data;
        this.cmapSubtable = cmapSubtable;
        this.cmapFormat = cmapFormat;
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>Where the file was read from.</summary>
    public string Path { get; }

    /// <summary>The file's bytes, as handed to the rasteriser.</summary>
    public byte[] Data => data;

    /// <summary>The ascender in font units (positive).</summary>
    public short Ascent { get; }

    /// <summary>The descender in font units (negative).</summary>
    public short Descent { get; }

    /// <summary>Reads a font file; null (with the reason) when it is not a font this can use.</summary>
    public static FontFile? TryLoad(string path, out string? problem)
    {
        problem = null;
        try
        {
            return Parse(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            problem = $"{path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Reads a font from its bytes; of a collection, the first font is taken out as a font file of its own.</summary>
    public static FontFile Parse(string path, byte[] data)
    {
        if (Tag(data, 0) == "ttcf")
        {
            // The rasteriser reads only the font at the start of the bytes.
            data = ExtractFirstFont(data);
        }

        const int FontStart = 0;

        uint version = U32(data, FontStart);
        if (version != 0x00010000 && Tag(data, FontStart) != "OTTO" && Tag(data, FontStart) != "true")
        {
            throw new FormatException("not a TrueType or OpenType font");
        }

        int tables = U16(data, FontStart + 4);
        int cmap = -1;
        int hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = FontStart + 12 + (i * 16);
            string tag = Tag(data, record);
            int offset = (int)U32(data, record + 8);
            if (tag == "cmap")
            {
                cmap = offset;
            }
            else if (tag == "hhea")
            {
                hhea = offset;
            }
        }

        if (cmap < 0 || hhea < 0)
        {
            throw new FormatException("the font has no character map or no horizontal header");
        }

        var (subtable, format) = PickSubtable(data, cmap);
        return new FontFile(path, data, subtable, format, (short)U16(data, hhea + 4), (short)U16(data, hhea + 6));
    }

    /// <summary>Whether the font has a glyph for a character.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Whether the font has a glyph for every character of a text.</summary>
    public bool Covers(string text) => text.EnumerateRunes().All(r => System.Text.Rune.IsWhiteSpace(r) || HasGlyph(r.Value));

    /// <summary>The glyph index for a character, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint) => cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);

    /// <summary>A standalone font file of the first font of a collection: its tables copied, their offsets made relative to the new file.</summary>
    private static byte[] ExtractFirstFont(byte[] collection)
    {
        int font = (int)U32(collection, 12);
        int tables = U16(collection, font + 4);
        int headerLength = 12 + (tables * 16);
        var sizes = new List<(int Offset, int Length)>();
        int total = headerLength;
        for (int i = 0; i < tables; i++)
        {
            int record = font + 12 + (i * 16);
            int length = (int)U32(collection, record + 12);
            sizes.Add(((int)U32(collection, record + 8), length));
            total += (length + 3) & ~3;
        }

        var result = new byte[total];
        Array.Copy(collection, font, result, 0, headerLength);
        int at = headerLength;
        for (int i = 0; i < tables; i++)
        {
            var (offset, length) = sizes[i];
            Array.Copy(collection, offset, result, at, length);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + (i * 16) + 8, 4), (uint)at);
            at += (length + 3) & ~3;
        }

        return result;
    }

    private static (int Offset, int Format) PickSubtable(byte[] data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int best = -1;
        int bestFormat = 0;
        int bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + (i * 8);
            int platform = U16(data, record);
            int encoding = U16(data, record + 2);
            int offset = cmap + (int)U32(data, record + 4);
            int format = U16(data, offset);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                (best, bestFormat, bestRank) = (offset, format, rank);
            }
        }

        return best < 0 ? throw new FormatException("the font has no Unicode character map") : (best, bestFormat);
    }

    private int Format4(int c)
    {
        if (c > 0xFFFF)
        {
            return 0;
        }

        int t = cmapSubtable;
        int segments = U16(data, t + 6) / 2;
        int ends = t + 14;
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int ranges = deltas + (segments * 2);
        int lo = 0;
        int hi = segments - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (U16(data, ends + (mid * 2)) < c)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        int start = U16(data, starts + (lo * 2));
        if (U16(data, ends + (lo * 2)) < c || start > c)
        {
            return 0;
        }

        int delta = (short)U16(data, deltas + (lo * 2));
        int rangeAt = ranges + (lo * 2);
        int range = U16(data, rangeAt);
        if (range == 0)
        {
            return (c + delta) & 0xFFFF;
        }

        int glyph = U16(data, rangeAt + range + ((c - start) * 2));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int Format12(int c)
    {
        int t = cmapSubtable;
        long groups = U32(data, t + 12);
        long lo = 0;
        long hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = t + 16 + (int)(mid * 12);
            uint first = U32(data, g);
            uint last = U32(data, g + 4);
            if (c < first)
            {
                hi = mid - 1;
            }
            else if (c > last)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)(U32(data, g + 8) + (uint)(c - first));
            }
        }

        return 0;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    private static string Tag(byte[] d, int at) => d.Length >= at + 4 ? System.Text.Encoding.ASCII.GetString(d, at, 4) : string.Empty;
}
