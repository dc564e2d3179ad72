/*
 * Checks the font chain against the fonts installed on the machine, then against files that cannot
 * be loaded. The first test therefore needs at least one font with Chinese characters to be
 * present.
 */
namespace Engine.Window.Tests;

public sealed class FontFileTests
{
    [Fact]
    public void The_character_maps_of_the_found_fonts_answer_which_characters_they_have()
    {
        var chain = FontChain.Load(FontLocator.Candidates(null, null));
        Assert.True(chain.Fonts.Count > 0, "no font at all was found on this machine");
        Assert.True(chain.CoversChinese, FontLocator.NoChineseFontMessage);

        var chinese = chain.Fonts.First(f => f.Covers(FontLocator.ChineseProbe));
        Assert.True(chinese.HasGlyph('A') || chain.Fonts.Any(f => f.HasGlyph('A')));
        // U+10FFFD is a private-use code point, so an ordinary font is expected to lack it.
        Assert.False(chinese.HasGlyph(0x10FFFD));
        Assert.True(chinese.Ascent > 0 && chinese.Descent < 0);

        // A font of a collection is handed to the rasteriser as a font file of its own.
        Assert.Contains(System.Text.Encoding.Latin1.GetString(chinese.Data, 0, 4), new[] { "\0\u0001\0\0", "OTTO", "true" });

        // The index must be that of the first covering font, so the order of the chain decides.
        var choice = chain.Choose('资');
        Assert.Equal(('资', chain.Fonts.ToList().IndexOf(chinese)), (choice.Codepoint, choice.Font));
        // A character no font has becomes U+FFFD if some font can draw that, otherwise a question
        // mark.
        Assert.Equal(chain.Choose(0x10FFFD).Codepoint, chain.Fonts.Any(f => f.HasGlyph(0xFFFD)) ? 0xFFFD : '?');
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_with_its_reason()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "not a font");
            Assert.Null(FontFile.TryLoad(file, out var problem));
            Assert.Contains("not a TrueType or OpenType font", problem, StringComparison.Ordinal);
            // Both files are recorded as problems without throwing, and the empty chain answers
            // with font index -1.
            var chain = FontChain.Load([file, file + ".missing"]);
            Assert.Empty(chain.Fonts);
            Assert.Equal(2, chain.Problems.Count);
            Assert.Equal(-1, chain.Choose('a').Font);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
