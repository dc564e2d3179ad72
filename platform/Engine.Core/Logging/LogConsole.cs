using System.Collections.Concurrent;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// The platform's log console: every line goes to standard output with its level, to the log file
/// (when one is open) and to the listeners. Safe to call from any thread. Listeners and the recent
/// lines see a line at once; standard output and the file are written in order by a writer thread
/// of their own, so that a caller (an unpacking worker, the frame loop) never waits on a pipe or a disk.
/// </summary>
public static class LogConsole
{
    private static readonly object Gate = new();
    private static readonly object FileGate = new();
    private static readonly Queue<LogLine> Recent = new();
    private static readonly ConcurrentQueue<(string Text, bool ToStdout)> Pending = new();
    private static readonly SemaphoreSlim Wake = new(0);
    private static StreamWriter? file;
    private static bool writeToStdout = true;
    private static long unwritten;
    private static int writerStarted;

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
        bool toStdout;
        lock (Gate)
        {
            // A queue, so that a full history drops its oldest line without shifting the rest.
            Recent.Enqueue(line);
            if (Recent.Count > RecentCapacity)
            {
                Recent.Dequeue();
            }

            // Queued under the gate, so the writer keeps the order in which lines were written.
            toStdout = writeToStdout;
            Interlocked.Increment(ref unwritten);
            Pending.Enqueue((Format(line), toStdout));
            listeners = LineWritten;
        }

        EnsureWriter();
        Wake.Release();
        listeners?.Invoke(line);
    }

    /// <summary>Waits (a bounded time) until every line written so far has reached standard output and the file.</summary>
    public static void Flush(int timeoutMilliseconds = 3000)
    {
        var deadline = Environment.TickCount64 + timeoutMilliseconds;
        while (Interlocked.Read(ref unwritten) > 0 && Environment.TickCount64 < deadline)
        {
            Wake.Release();
            Thread.Sleep(1);
        }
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
            Flush();
            lock (FileGate)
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
        Flush();
        lock (FileGate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private static void EnsureWriter()
    {
        if (Interlocked.Exchange(ref writerStarted, 1) == 1)
        {
            return;
        }

        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        new Thread(WriterLoop) { IsBackground = true, Name = "log console writer" }.Start();
    }

    private static void WriterLoop()
    {
        var stdout = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = false };
        while (true)
        {
            Wake.Wait();
            int written = 0;
            bool anyStdout = false;
            lock (FileGate)
            {
                while (Pending.TryDequeue(out var entry))
                {
                    if (entry.ToStdout)
                    {
                        stdout.WriteLine(entry.Text);
                        anyStdout = true;
                    }

                    try
                    {
                        file?.WriteLine(entry.Text);
                    }
                    catch (IOException)
                    {
                        // A full disk must not take the logger down with it; stdout still has the line.
                        file = null;
                    }

                    written++;
                }

                try
                {
                    file?.Flush();
                }
                catch (IOException)
                {
                    file = null;
                }
            }

            if (anyStdout)
            {
                try
                {
                    stdout.Flush();
                }
                catch (IOException)
                {
                    // A closed pipe: the lines have nowhere to go.
                }
            }

            Interlocked.Add(ref unwritten, -written);
        }
    }

    /// <summary>The form in which a line reaches standard output and the log file, control characters escaped.</summary>
    public static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Info => "INFO  " + LogText.Escape(line.Text),
        LogLevel.Warning => "WARN  " + LogText.Escape(line.Text),
        _ => "ERROR " + LogText.Escape(line.Text),
    };
}
