/*
 * Checks how LogText.Escape treats control characters and line breaks, and that text from outside,
 * once logged, cannot pass for a separate log entry in the file.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

[Collection(ProcessAloneCollection.Name)]
public sealed class LogTextTests
{
    /// <summary>
    /// A lone carriage return is escaped, but one before a line feed is part of a single break.
    /// Continuations get six spaces, the width of a level such as "INFO  ". Tabs and Chinese text
    /// stay as they are.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "plain text, tabs\tand 中文", "plain text, tabs\tand 中文" },
        { "name\u001B[2J", "name\\u001B[2J" },
        { "nul\0here", "nul\\u0000here" },
        { "bell\u0007 del\u007F nel\u0085 ls\u2028", "bell\\u0007 del\\u007F nel\\u0085 ls\\u2028" },
        { "lone\rreturn", "lone\\u000Dreturn" },
        { "first\nsecond", "first\n      second" },
        { "first\r\nsecond", "first\n      second" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Control_characters_are_escaped_and_line_breaks_become_indented_continuations(string text, string expected)
    {
        Assert.Equal(expected, LogText.Escape(text));
    }

    [Fact]
    public void A_line_break_in_outside_text_cannot_forge_a_line_of_the_log_file()
    {
        LogConsole.WriteToStandardOutput = false;
        string file = Path.Combine(Path.GetTempPath(), "log-" + Guid.NewGuid().ToString("N") + ".log");
        Assert.Null(LogConsole.OpenLogFile(file));
        try
        {
            LogConsole.Info("unzip a.png\nERROR forged line\r\nINFO  another\u001B[2J");
            LogConsole.CloseLogFile();
            var lines = File.ReadAllLines(file).Select(LogFileTests.WithoutTimeStamp);
            // The forged "ERROR" stands behind six spaces, where a real entry has its level at
            // once.
            Assert.Equal(["INFO  unzip a.png", "      ERROR forged line", "      INFO  another\\u001B[2J"], lines);
        }
        finally
        {
            LogConsole.CloseLogFile();
            File.Delete(file);
        }
    }
}
