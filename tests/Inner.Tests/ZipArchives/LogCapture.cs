using Engine.Logging;

namespace Inner.Tests.ZipArchives;

/// <summary>
/// Records the log lines written on the creating thread while it lives. The zip calls log on
/// their caller's thread, so tests running side by side do not see each other's lines.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int threadId = Environment.CurrentManagedThreadId;
    private readonly List<LogLine> lines = new();

    public LogCapture()
    {
        LogConsole.LineWritten += OnLine;
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Dispose() => LogConsole.LineWritten -= OnLine;

    private void OnLine(LogLine line)
    {
        if (Environment.CurrentManagedThreadId != threadId)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
        }
    }
}
