/*
 * Writes more lines than the recent list can hold, from several threads at once, and compares that
 * list with the log file.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

[Collection(ProcessAloneCollection.Name)]
public sealed class LogConsoleTests
{
    [Fact]
    public void The_recent_lines_keep_the_newest_in_order_and_the_log_file_gets_every_line()
    {
        LogConsole.WriteToStandardOutput = false;
        LogConsole.ClearRecent();
        string file = Path.Combine(Path.GetTempPath(), "log-" + Guid.NewGuid().ToString("N") + ".log");
        Assert.Null(LogConsole.OpenLogFile(file));
        try
        {
            // Five more than the capacity, so exactly the five oldest lines must drop out.
            int total = LogConsole.RecentCapacity + 5;
            Parallel.For(0, 4, w =>
            {
                // Worker w writes w, w+4, w+8 and so on, so no number is written twice or left
                // out.
                for (int i = w; i < total; i += 4)
                {
                    LogConsole.Info("line " + i);
                }
            });

            var recent = LogConsole.RecentLines();
            Assert.Equal(LogConsole.RecentCapacity, recent.Count);
            LogConsole.CloseLogFile();
            var written = File.ReadAllLines(file).Select(LogFileTests.WithoutTimeStamp).ToArray();
            Assert.Equal(total, written.Length);
            Assert.All(written, l => Assert.StartsWith("INFO  line ", l));
            // The threads' order is arbitrary, but list and file must agree on it.
            Assert.Equal(recent.Select(LogConsole.Format), written.Skip(5));
        }
        finally
        {
            LogConsole.CloseLogFile();
            File.Delete(file);
        }
    }
}
