/*
 * Checks the ready-made zip and unzip callbacks by calling them directly, with no archive
 * involved. A LogCapture, created first so that it hears every line, collects what they log on the
 * test's thread, and the exact texts and their order are compared.
 */
using Engine.Logging;
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace Inner.Tests.ZipArchives;

public class UsualCallbacksTests
{
    [Fact]
    public void The_unzip_callback_runs_its_finish_action_before_logging_the_result()
    {
        using var log = new LogCapture();
        // Starts at -1 so that an action that never ran fails the check below instead of passing
        // as zero lines.
        int linesWhenActionRan = -1;
        var callback = new UsualUzipCallback("art", () => linesWhenActionRan = log.Lines.Count);

        callback.FinishAllUnzip(false);

        Assert.Equal(0, linesWhenActionRan);
        Assert.Equal(new[] { "<b>[EditorResHotUpdate]</b> : art unzip finished : False" }, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void The_standard_callbacks_log_each_entry_at_info_level_and_accept_it()
    {
        using var log = new LogCapture();
        var entry = new ZipEntry("art/a.png");
        var unzip = new UsualUzipCallback("art", null);
        var zip = new UsualZipCallback();

        Assert.True(unzip.PreUnzip(entry));
        unzip.PostUnzip(entry);
        unzip.FinishAllUnzip(true);
        Assert.True(zip.PreZip(entry));
        zip.PostZip(entry);
        zip.FinishAllZip(true);

        Assert.Equal(
            new[]
            {
                "<b>[EditorResHotUpdate]</b> : unzip art/a.png",
                "<b>[EditorResHotUpdate]</b> : unzip finished : art/a.png",
                "<b>[EditorResHotUpdate]</b> : art unzip finished : True",
                "<b>[Zip]</b> : zip item art/a.png",
                "<b>[Zip]</b> : zip item(art/a.png) finished",
                "<b>[Zip]</b> : all items zip complete, result : True",
            },
            log.Texts(LogLevel.Info));
        // Counts lines of all levels, so a stray warning or error fails here though the info list
        // above would not show it.
        Assert.Equal(6, log.Lines.Count);
    }
}
