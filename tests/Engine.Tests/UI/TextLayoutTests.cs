/*
 * Checks how styled runs are broken into lines and how the resulting block is placed in a
 * rectangle. The approximate measure makes widths predictable: at size 10 a Chinese character
 * takes 10 pixels and a Latin letter 5.5, and the expected breaks and positions rest on these
 * numbers.
 */
using Engine.Data;
using Engine.Platform;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextLayoutTests
{
    private static readonly ApproximateTextMeasure Measure = ApproximateTextMeasure.Instance;

    /// <summary>
    /// Joins the pieces of a line back into one string, so the break tests see the text without its
    /// styles.
    /// </summary>
    private static List<string> Lines(string text, float width, bool wrap = true) =>
        TextBreaker.Break([new TextRun(text, Color.White, false)], 10, width, wrap, Measure)
            .Select(l => string.Concat(l.Pieces.Select(p => p.Text)))
            .ToList();

    /// <summary>
    /// A line may fill the width exactly: six letters at 5.5 make 33 and stay together. In the
    /// second row three characters would fill 30, but the comma may not open a line, so the
    /// character before it moves down with it.
    /// </summary>
    [Theory]
    [InlineData("资源解压加载中", 30, "资源解|压加载|中")]
    [InlineData("校验资，源", 30, "校验|资，源")]
    [InlineData("hello big world", 40, "hello|big|world")]
    [InlineData("hello   world", 200, "hello   world")]
    [InlineData("abcdefghijkl", 33, "abcdef|ghijkl")]
    [InlineData("第一行\n第二行", 100, "第一行|第二行")]
    [InlineData("下载 12.5 MB", 30, "下载|12.5|MB")]
    public void LinesBreakAtSpacesAndAroundChineseButNeverBeforeClosingPunctuation(string text, float width, string expected)
    {
        Assert.Equal(expected.Split('|'), Lines(text, width));
    }

    [Fact]
    public void Without_wrapping_only_line_feeds_break()
    {
        Assert.Equal(["资源解压加载中，不消耗流量...", "x"], Lines("资源解压加载中，不消耗流量...\nx", 20, wrap: false));
    }

    [Fact]
    public void Trailing_spaces_do_not_count_to_the_line_width()
    {
        // Two letters at 5.5 make 11; the three spaces add nothing.
        var line = TextBreaker.Break([new TextRun("ab   ", Color.White, false)], 10, 100, true, Measure).Single();
        Assert.Equal(11f, line.Width, 3);
    }

    [Fact]
    public void Styles_split_a_line_into_pieces_placed_one_after_the_other()
    {
        var runs = RichText.Parse("ab<color=red>资源</color>c", Color.White);
        var line = TextBreaker.Break(runs, 10, 1000, true, Measure).Single();
        Assert.Equal(["ab", "资源", "c"], line.Pieces.Select(p => p.Text));
        // The second piece starts after the 11 pixels of "ab", the third after another 20 for two
        // Chinese characters.
        Assert.Equal([0f, 11f, 31f], line.Pieces.Select(p => p.X));
        Assert.Equal(new Color(1, 0, 0), line.Pieces[1].Color);
    }

    /// <summary>
    /// Y grows upwards, so the rectangle's top is 100 + 300 = 400. Centred, the first line starts
    /// at 100 + (200 - 40) / 2 = 180 and its top is 250 + 30 / 2 = 265; at the lower right they are
    /// 300 - 40 = 260 and 100 + 30 = 130.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.UpperLeft, 100f, 400f)]
    [InlineData(TextAlign.MiddleCenter, 180f, 265f)]
    [InlineData(TextAlign.LowerRight, 260f, 130f)]
    public void Alignment_places_the_block_in_its_rectangle(TextAlign align, float firstX, float firstTop)
    {
        using var host = new TestHost();
        var text = host.CreateObject("T").AddComponent<Text>();
        text.FontSize = 10;
        text.Wrap = false;
        text.LineSpacing = 2;
        text.Alignment = align;
        text.Content = "资源资源\n资源资源";

        // Each line is 40 pixels wide; two lines at a pitch of 20 make a block 30 pixels high.
        var command = UIDrawList.LayoutText(text, new ScreenRect(100, 100, 200, 300), 1f, Color.White, Measure);
        Assert.Equal(firstX, command.Lines[0].X);
        Assert.Equal(firstTop, command.Lines[0].Top);
        Assert.Equal(firstTop - 20, command.Lines[1].Top);
    }

    [Fact]
    public void Font_size_follows_the_canvas_scale_in_whole_pixels()
    {
        using var host = new TestHost();
        var text = host.CreateObject("T").AddComponent<Text>();
        text.Content = "资";
        text.FontSize = 26;
        Assert.Equal(13f, UIDrawList.LayoutText(text, new ScreenRect(0, 0, 100, 100), 0.5f, Color.White, Measure).PixelSize);
    }
}
