/*
 * Turns laid-out text into textured rectangles and supplies the advances that the layout is made
 * with. Measuring and drawing take the same path: round the size, let the chain choose a font,
 * then look the glyph up in the cache. A miss queues the glyph and yields an approximate advance
 * until LoadWanted has run. The window therefore builds its draw list, loads what was wanted, and
 * builds the list again if that call returns true, before it draws.
 */
using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Measures and draws text with the font chain and the glyph cache. Glyphs not yet loaded are
/// measured roughly and asked for; the window loads them and lays the frame out again.
/// </summary>
internal sealed class TextRenderer : ITextMeasure, IDisposable
{
    private const int MaxPixelSize = 256;
    private readonly FontChain chain;
    private readonly GlyphCache cache;

    public TextRenderer(FontChain chain)
    {
        this.chain = chain;
        cache = new GlyphCache(chain);
    }

    public int AtlasBuilds => cache.AtlasBuilds;

    public int GlyphCount => cache.GlyphCount;

    public float Advance(int codepoint, float pixelSize)
    {
        int size = SizeOf(pixelSize);
        var (font, cp) = chain.Choose(codepoint);
        // A negative index means that no font of the chain is used, so the library's default font
        // gives the width, as it does in DrawGlyph.
        if (font < 0)
        {
            return DefaultFontAdvance(codepoint, size);
        }

        if (cache.TryGet(font, size, cp, out var g))
        {
            return g.Advance;
        }

        cache.Want(font, size, cp);
        return ApproximateTextMeasure.Instance.Advance(codepoint, size);
    }

    /// <summary>Loads the glyphs asked for while measuring; true when the layout must be made again.</summary>
    public bool LoadWanted() => cache.LoadWanted();

    public void Draw(TextCommand command, int screenHeight)
    {
        int size = SizeOf(command.PixelSize);
        // The first font's baseline is the reference for the whole command, so that glyphs from
        // different fonts stand on one line.
        float baseline0 = chain.Fonts.Count > 0 ? Baseline(0, size) : 0;
        foreach (var line in command.Lines)
        {
            // Line tops count upwards from the screen's bottom, drawing counts downwards: with a
            // height of 1280, a top of 1200 becomes 80.
            float top = screenHeight - line.Top;
            foreach (var piece in line.Pieces)
            {
                var color = WindowColors.ToRaylib(piece.Color);
                float x = piece.X;
                foreach (var rune in piece.Text.EnumerateRunes())
                {
                    x += DrawGlyph(rune, x, top, size, baseline0, color, piece.Bold);
                }
            }
        }
    }

    public void Dispose() => cache.Dispose();

    /// <summary>
    /// Whole sizes let nearby sizes share cached glyphs: 19.6 becomes 20, and 300 is held at 256.
    /// </summary>
    private static int SizeOf(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 1, MaxPixelSize);

    private float DrawGlyph(Rune rune, float x, float top, int size, float baseline0, Raylib_cs.Color color, bool bold)
    {
        var (font, cp) = chain.Choose(rune.Value);
        if (font < 0)
        {
            var f = Raylib.GetFontDefault();
            Raylib.DrawTextCodepoint(f, rune.Value, new Vector2(x, top), size, color);
            return DefaultFontAdvance(rune.Value, size);
        }

        if (!cache.TryGet(font, size, cp, out var g))
        {
            cache.Want(font, size, cp);
            // Nothing is drawn for a missing glyph, but its approximate width is kept free; the
            // window loads it after the commands.
            return ApproximateTextMeasure.Instance.Advance(rune.Value, size);
        }

        if (g.Source.Width > 0 && g.Source.Height > 0)
        {
            // With a reference baseline of 24 and this font's at 20, the glyph moves down 4
            // pixels.
            float dy = baseline0 - Baseline(font, size);
            var dest = new Rectangle(MathF.Round(x + g.OffsetX), MathF.Round(top + g.OffsetY + dy), g.Source.Width, g.Source.Height);
            Raylib.DrawTexturePro(g.Texture, g.Source, dest, Vector2.Zero, 0, color);
            if (bold)
            {
                // Bold is a second copy shifted right, by 2 pixels at size 48 and at least 1. The
                // advance stays the same, so bold text keeps its measured width.
                dest.X += Math.Max(1, size / 24);
                Raylib.DrawTexturePro(g.Texture, g.Source, dest, Vector2.Zero, 0, color);
            }
        }

        return g.Advance;
    }

    /// <summary>Where the rasteriser puts a font's baseline below the glyph box's top, in pixels.</summary>
    private float Baseline(int font, int size)
    {
        var f = chain.Fonts[font];
        int height = f.Ascent - f.Descent;
        // Ascent 768 and descent -256 make a height of 1024, so size 32 gives 24.
        return height <= 0 ? size : (int)(f.Ascent * ((float)size / height));
    }

    private static float DefaultFontAdvance(int codepoint, int size)
    {
        var f = Raylib.GetFontDefault();
        var info = Raylib.GetGlyphInfo(f, codepoint);
        float scale = (float)size / Math.Max(1, f.BaseSize);
        return (info.AdvanceX * scale) + (size / 10f);
    }
}
