/*
 * Checks the exact text and level that the static logger writes to the host's log, which each test
 * finds empty because the base class starts a new host. Most calls are rows of one table; separate
 * tests cover the colour map, the calls that log nothing, and logging from several threads.
 */
using Bridge.Logger;
using Engine.Logging;
using static Bridge.Logger.TamskLogger;

namespace SupportBridge.Tests.Logger;

public sealed class TamskLoggerTests : HostTest
{
    /// <summary>
    /// A colour string tints only the header, and null or an empty string selects 2ee3ecff. A
    /// TextCol value wraps the whole line instead.
    /// </summary>
    public static TheoryData<Action, LogLevel, string> Lines => new()
    {
        { () => Log("GameEntry", "game start!"), LogLevel.Info, "<b>[GameEntry]</b> : game start!" },
        { () => Log("ff0000ff", "H", "t"), LogLevel.Info, "<b><color=#ff0000ff>[H]</color></b> : t" },
        { () => Log(null, "H", "t"), LogLevel.Info, "<b><color=#2ee3ecff>[H]</color></b> : t" },
        { () => Warning("H", "w"), LogLevel.Warning, "<b>[H]</b> : w" },
        { () => Warning("", "H", "w"), LogLevel.Warning, "<b><color=#2ee3ecff>[H]</color></b> : w" },
        { () => Error("H", "e"), LogLevel.Error, "<b>[H]</b> : e" },
        { () => Error("abcdef12", "H", "e"), LogLevel.Error, "<b><color=#abcdef12>[H]</color></b> : e" },
        { () => Log(TextCol.Green, "H", "t"), LogLevel.Info, "<color=#66ff66ff><b>[H]</b> : t</color>" },
        { () => Log(TextCol.Red, "H", "t"), LogLevel.Info, "<color=ff6666ff><b>[H]</b> : t</color>" },
        { () => Log(TextCol.Cyan, "H", "t"), LogLevel.Info, "<color=cyan><b>[H]</b> : t</color>" },

        // Header and text go in as they are: no escaping, null as empty.
        { () => Log("<i>{0}</i>", null), LogLevel.Info, "<b>[<i>{0}</i>]</b> : " },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Writes_exactly_one_line_at_its_level(Action write, LogLevel level, string expected)
    {
        write();

        var line = Assert.Single(Host.Logs);
        Assert.Equal(level, line.Level);
        Assert.Equal(expected, line.Text);
    }

    [Fact]
    public void Every_named_colour_has_its_tag()
    {
        // Both sides are sorted, so a colour without a tag fails here whatever the order of the
        // map.
        Assert.Equal(Enum.GetValues<TextCol>().Order(), TextCol2StrMap.Keys.Order());
        // 11 is not in the map, so the lookup throws.
        Assert.Throws<KeyNotFoundException>(() => Log((TextCol)11, "H", "t"));
    }

    [Fact]
    public void EditorInfo_writes_nothing_and_Exception_raises_the_line_without_logging()
    {
        EditorInfo("H", "t");
        EditorInfo(TextCol.Blue, "H", "t");

        var error = Assert.Throws<Exception>(() => TamskLogger.Exception("Zip", "bad entry"));
        Assert.Equal("<b>[Zip]</b> : bad entry", error.Message);
        // Covers the two EditorInfo calls as well as the exception.
        Assert.Empty(Host.Logs);
    }

    [Fact]
    public void Worker_threads_may_log_at_once()
    {
        // The number makes each text unique, so 200 distinct lines show that none was lost or
        // written twice.
        Parallel.For(0, 200, i => Log("Unzip", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        var texts = Host.LogTexts;
        Assert.Equal(200, texts.Count);
        Assert.All(texts, t => Assert.StartsWith("<b>[Unzip]</b> : ", t, StringComparison.Ordinal));
        Assert.Equal(200, texts.Distinct().Count());
    }
}
