namespace Engine.Logging;

/// <summary>
/// The platform's log console: every line goes to standard output with its level, to the log file
/// (when one is open) and to the listeners. Safe to call from any thread.
/// </summary>
public static class LogConsole
{
    private static readonly object Gate = new();
    private static readonly List<LogLine> Recent = new();
    private static StreamWriter? file;
    private static bool writeToStdout = true;

    /// <summary>How many recent lines <see cref="RecentLines"/> keeps.</summary>
    public const int RecentCapacity = 2000;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLine>? LineWritten;

    /// <summary>Whether lines are echoed to standard output (tests switch it off).</summary>
    public static bool WriteToStandardOutput
    {
        get { lock (Gate) { return writeToStdout; } }
        set { lock (Gate) { writeToStdout = value; } }
    }

    /// <summary>Writes an info line.</summary>
    public static void Info(string? text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string? text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public static void Error(string? text) => Write(LogLevel.Error, text);

    /// <summary>Writes one line at the given level.</summary>
    public static void Write(LogLevel level, string? text)
    {
        var line = new LogLine(level, text ?? string.Empty, DateTime.Now);
        Action<LogLine>? listeners;
        lock (Gate)
        {
            Recent.Add(line);
            if (Recent.Count > RecentCapacity)
            {
                Recent.RemoveRange(0, Recent.Count - RecentCapacity);
            }

            string formatted = Format(line);
            if (writeToStdout)
            {
                Console.Out.WriteLine(formatted);
            }

            if (file != null)
            {
                try
                {
                    file.WriteLine(formatted);
                    file.Flush();
                }
                catch (IOException)
                {
                    // A full disk must not take the logger down with it; stdout still has the line.
                    file = null;
                }
            }

            listeners = LineWritten;
        }

        listeners?.Invoke(line);
    }

    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public static IReadOnlyList<LogLine> RecentLines()
    {
        lock (Gate)
        {
            return Recent.ToArray();
        }
    }

    /// <summary>Forgets the recent lines (a test starting afresh).</summary>
    public static void ClearRecent()
    {
        lock (Gate)
        {
            Recent.Clear();
        }
    }

    /// <summary>
    /// Starts appending every line to a log file. Returns an error text when the file cannot be
    /// opened (the console keeps working without it), otherwise null.
    /// </summary>
    public static string? OpenLogFile(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (Gate)
            {
                file?.Dispose();
                file = new StreamWriter(stream) { AutoFlush = false };
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The log file '{path}' cannot be written: {e.Message}";
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public static void CloseLogFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>The form in which a line reaches standard output and the log file.</summary>
    public static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Info => "INFO  " + line.Text,
        LogLevel.Warning => "WARN  " + line.Text,
        _ => "ERROR " + line.Text,
    };
}
