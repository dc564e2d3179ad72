/*
 * Checks the parser that splits tagged text into runs of one colour and weight, and Strip, which
 * drops the tags and keeps the text.
 */
using Engine.Data;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// The half alpha appears as 80 in hex and multiplies a tag's own alpha: #0000ff80 comes out
    /// with alpha 40.
    /// </summary>
    private static readonly Color Base = new(1, 1, 1, 0.5f);

    /// <summary>
    /// An unclosed tag holds to the end of the text, while a stray closing tag, an unknown tag or
    /// an unknown colour stays visible as typed.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "plain", "plain|#ffffff80|" },
        { "a<color=red>b</color>c", "a|#ffffff80| b|#ff000080| c|#ffffff80|" },
        { "<color=#00ff00>g<b>G</b></color>", "g|#00ff0080| G|#00ff0080|b" },
        { "<color=\"#0000ff80\">half</color>", "half|#0000ff40|" },
        { "<b>open", "open|#ffffff80|b" },
        { "x</color>y", "x</color>y|#ffffff80|" },
        { "1 < 2 > 0", "1 < 2 > 0|#ffffff80|" },
        { "<i>kept</i>", "<i>kept</i>|#ffffff80|" },
        { "<color=nonsense>z", "<color=nonsense>z|#ffffff80|" },
        { "<<b>x</b>", "<|#ffffff80| x|#ffffff80|b" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_become_runs_and_everything_else_stays_text(string input, string expected)
    {
        var runs = RichText.Parse(input, Base);
        string actual = string.Join(" ", runs.Select(r => $"{r.Text}|{r.Color.ToHex()}|{(r.Bold ? "b" : string.Empty)}"));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Strip_leaves_the_shown_characters()
    {
        Assert.Equal("[GameEntry] : game start!", RichText.Strip("<b>[GameEntry]</b> : <color=#ff0000>game start!</color>"));
    }
}
