using Engine.Logging;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Rasterised glyphs per font and pixel size. Characters are loaded on demand, in one batch per draw
/// frame, into an atlas page of their own that is packed here (sized so that every glyph fits);
/// when a size has gathered several pages they are merged into one. Text that changes every frame
/// with characters already seen loads nothing.
/// </summary>
internal sealed unsafe class GlyphCache : IDisposable
{
    private const int PagesBeforeMerge = 4;
    private const int Padding = 2;
    private readonly FontChain chain;
    private readonly Dictionary<(int Font, int Size), SizeSet> sets = new();
    private readonly HashSet<(int Font, int Size, int Codepoint)> wanted = new();
    private readonly HashSet<int> failedFonts = new();

    public GlyphCache(FontChain chain) => this.chain = chain;

    /// <summary>How many atlas pages have been made since start.</summary>
    public int AtlasBuilds { get; private set; }

    /// <summary>Glyphs loaded, over all fonts and sizes.</summary>
    public int GlyphCount => sets.Values.Sum(s => s.Glyphs.Count);

    public bool TryGet(int font, int size, int codepoint, out Glyph glyph)
    {
        glyph = default;
        return sets.TryGetValue((font, size), out var set) && set.Glyphs.TryGetValue(codepoint, out glyph);
    }

    public void Want(int font, int size, int codepoint) => wanted.Add((font, size, codepoint));

    /// <summary>Loads every glyph asked for since the last call; true when anything was loaded.</summary>
    public bool LoadWanted()
    {
        if (wanted.Count == 0)
        {
            return false;
        }

        // Plain loops: the first loading screen pays for compiling whatever generic code runs here.
        var fresh = new Dictionary<(int Font, int Size), List<int>>();
        foreach (var (font, size, codepoint) in wanted)
        {
            if (!sets.TryGetValue((font, size), out var set))
            {
                set = new SizeSet();
                sets[(font, size)] = set;
            }

            if (set.Glyphs.ContainsKey(codepoint))
            {
                continue;
            }

            if (!fresh.TryGetValue((font, size), out var list))
            {
                list = new List<int>();
                fresh[(font, size)] = list;
            }

            list.Add(codepoint);
        }

        foreach (var (key, codepoints) in fresh)
        {
            var set = sets[key];
            if (set.Pages.Count >= PagesBeforeMerge)
            {
                var all = new List<int>();
                foreach (var (codepoint, glyph) in set.Glyphs)
                {
                    if (glyph.Texture.Id != 0)
                    {
                        all.Add(codepoint);
                    }
                }

                all.AddRange(codepoints);
                foreach (var page in set.Pages)
                {
                    Raylib.UnloadTexture(page);
                }

                set.Pages.Clear();
                set.Glyphs.Clear();
                AddPage(set, key.Font, key.Size, all.ToArray());
            }
            else
            {
                AddPage(set, key.Font, key.Size, codepoints.ToArray());
            }
        }

        wanted.Clear();
        return true;
    }

    public void Dispose()
    {
        foreach (var set in sets.Values)
        {
            foreach (var page in set.Pages)
            {
                Raylib.UnloadTexture(page);
            }
        }

        sets.Clear();
    }

    private void AddPage(SizeSet set, int fontIndex, int size, int[] codepoints)
    {
        var data = chain.Fonts[fontIndex].Data;
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
        }

        AtlasBuilds++;
        if (glyphs == null)
        {
            if (failedFonts.Add(fontIndex))
            {
                LogConsole.Warning($"The font {chain.Fonts[fontIndex].Path} cannot be rasterised; its characters are left out.");
            }

            foreach (var c in codepoints)
            {
                set.Glyphs.TryAdd(c, new Glyph(default, default, 0, 0, size / 2f));
            }

            return;
        }

        try
        {
            var places = Pack(glyphs, codepoints.Length, out int width, out int height);
            var atlas = Raylib.GenImageColor(width, height, new Raylib_cs.Color(255, 255, 255, 0));
            byte* pixels = (byte*)atlas.Data;
            for (int i = 0; i < codepoints.Length; i++)
            {
                var image = glyphs[i].Image;
                byte* gray = (byte*)image.Data;
                var (x0, y0) = places[i];
                for (int y = 0; y < image.Height; y++)
                {
                    for (int x = 0; x < image.Width; x++)
                    {
                        pixels[((((y0 + y) * width) + x0 + x) * 4) + 3] = gray[(y * image.Width) + x];
                    }
                }
            }

            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            set.Pages.Add(texture);
            for (int i = 0; i < codepoints.Length; i++)
            {
                var info = glyphs[i];
                var (x0, y0) = places[i];
                var source = new Rectangle(x0, y0, info.Image.Width, info.Image.Height);
                float advance = info.AdvanceX != 0 ? info.AdvanceX : info.Image.Width;
                set.Glyphs[codepoints[i]] = new Glyph(texture, source, info.OffsetX, info.OffsetY, advance);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>Shelf packing, tallest first, in a width of about the square root of the glyphs' area.</summary>
    private static (int X, int Y)[] Pack(GlyphInfo* glyphs, int count, out int width, out int height)
    {
        long area = 0;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + Padding) * (glyphs[i].Image.Height + Padding);
            widest = Math.Max(widest, glyphs[i].Image.Width + (2 * Padding));
        }

        width = Math.Max(widest, Math.Max(64, (int)Math.Ceiling(Math.Sqrt(area * 1.1))));

        // Tallest first, equals in their order: each key is the height, then the index.
        var keys = new long[count];
        for (int i = 0; i < count; i++)
        {
            keys[i] = ((long)-glyphs[i].Image.Height << 32) | (uint)i;
        }

        Array.Sort(keys);
        var order = new int[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = (int)(keys[i] & 0xFFFFFFFF);
        }

        var places = new (int X, int Y)[count];
        int x = Padding;
        int y = Padding;
        int shelf = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width;
            int h = glyphs[i].Image.Height;
            if (x + w + Padding > width)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }

            places[i] = (x, y);
            x += w + Padding;
            shelf = Math.Max(shelf, h);
        }

        height = Math.Max(1, y + shelf + Padding);
        return places;
    }

    /// <summary>One glyph in an atlas: where it is, how it sits against the pen, and how far the pen moves.</summary>
    internal readonly record struct Glyph(Texture2D Texture, Rectangle Source, float OffsetX, float OffsetY, float Advance);

    private sealed class SizeSet
    {
        public List<Texture2D> Pages { get; } = new();

        public Dictionary<int, Glyph> Glyphs { get; } = new();
    }
}
