using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Rasterised glyphs per font and pixel size. Characters are loaded on demand, in one batch per draw
/// frame, into a small atlas page of their own; when a size has gathered several pages they are
/// merged into one. Text that changes every frame with characters already seen loads nothing.
/// </summary>
internal sealed unsafe class GlyphCache : IDisposable
{
    private const int PagesBeforeMerge = 4;
    private readonly FontChain chain;
    private readonly Dictionary<(int Font, int Size), SizeSet> sets = new();
    private readonly HashSet<(int Font, int Size, int Codepoint)> wanted = new();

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

        foreach (var group in wanted.GroupBy(w => (w.Font, w.Size)))
        {
            if (!sets.TryGetValue(group.Key, out var set))
            {
                set = new SizeSet();
                sets[group.Key] = set;
            }

            var fresh = group.Select(w => w.Codepoint).Where(c => !set.Glyphs.ContainsKey(c)).Distinct().ToList();
            if (fresh.Count == 0)
            {
                continue;
            }

            if (set.Pages.Count >= PagesBeforeMerge)
            {
                var all = set.Glyphs.Keys.Concat(fresh).ToArray();
                foreach (var page in set.Pages)
                {
                    Raylib.UnloadFont(page);
                }

                set.Pages.Clear();
                set.Glyphs.Clear();
                AddPage(set, group.Key.Font, group.Key.Size, all);
            }
            else
            {
                AddPage(set, group.Key.Font, group.Key.Size, fresh.ToArray());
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
                Raylib.UnloadFont(page);
            }
        }

        sets.Clear();
    }

    private void AddPage(SizeSet set, int fontIndex, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontFromMemory(".ttf", chain.Fonts[fontIndex].Data, size, codepoints, codepoints.Length);
        AtlasBuilds++;
        if (font.GlyphCount == 0 || font.Glyphs == null)
        {
            return;
        }

        set.Pages.Add(font);
        int pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
            float advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            set.Glyphs[info.Value] = new Glyph(font.Texture, source, info.OffsetX - pad, info.OffsetY - pad, advance);
        }

        // Characters the rasteriser dropped still count as loaded, so they are not asked for again.
        foreach (var c in codepoints)
        {
            if (!set.Glyphs.ContainsKey(c))
            {
                set.Glyphs[c] = new Glyph(font.Texture, default, 0, 0, size / 2f);
            }
        }
    }

    /// <summary>One glyph in an atlas: where it is, how it sits against the pen, and how far the pen moves.</summary>
    internal readonly record struct Glyph(Texture2D Texture, Rectangle Source, float OffsetX, float OffsetY, float Advance);

    private sealed class SizeSet
    {
        public List<Font> Pages { get; } = new();

        public Dictionary<int, Glyph> Glyphs { get; } = new();
    }
}
