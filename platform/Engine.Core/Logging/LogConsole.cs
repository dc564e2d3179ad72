using System.Collections.Concurrent;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// The platform's log console: every line goes to standard output with its level, to the log file
/// (when one is open) and to the listeners. Safe to call from any thread. Listeners and the recent
/// lines see a line at once; a line written in a host's flow also reaches that host's listeners
/// and recent lines only, so that hosts side by side keep their logs apart. Standard output and
/// the log file belong to the process; standard output and the file are written in order by a writer thread
/// of their own, so that a caller (an unpacking worker, the frame loop) never waits on a pipe or a disk.
/// In the file each line starts with its local time and offset; the file rotates by size.
/// </summary>
public static class LogConsole
{
    private static readonly object Gate = new();
    private static readonly object FileGate = new();
    private static readonly Queue<LogLine> ProcessRecent = new();
    private static readonly ConcurrentQueue<(string Text, DateTime Time, bool ToStdout)> Pending = new();
    private static readonly SemaphoreSlim Wake = new(0);
    private static StreamWriter? file;
    private static string? filePath;
    private static long fileBytes;
    private static long fileLimit = DefaultMaxFileBytes;
    private static int keptFiles = DefaultKeptFiles;
    private static bool writeToStdout = true;
    private static volatile bool fileOpen;
    private static long unwritten;
    private static int writerStarted;

    /// <summary>How many recent lines <see cref="RecentLines"/> keeps.</summary>
    public const int RecentCapacity = 2000;

    /// <summary>The size at which the log file is rotated by default.</summary>
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;

    /// <summary>How many rotated files (NAME.1.log, NAME.2.log, ...) are kept by default.</summary>
    public const int DefaultKeptFiles = 3;

    /// <summary>The time stamp's form at the start of each line of the log file.</summary>
    public const string FileTimeFormat = "yyyy-MM-dd HH:mm:ss.fff zzz";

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
        bool queued;
        GameHost? host = GameHost.Current;

        // Formatted before the gate, which every thread that logs shares: the frame loop must not
        // wait long behind an unpacking worker that holds it.
        string formatted = Format(line);
        lock (Gate)
        {
            // A queue, so that a full history drops its oldest line without shifting the rest.
            var recent = RecentOf(host);
            recent.Enqueue(line);
            if (recent.Count > RecentCapacity)
            {
                recent.Dequeue();
            }

            // Queued under the gate, so the writer keeps the order in which lines were written. A line
            // bound for neither standard output nor a file is not queued: no writer thread is started
            // for it, so a process that only listens logs on its own threads alone.
            toStdout = writeToStdout;
            queued = toStdout || fileOpen;
            if (queued)
            {
                Interlocked.Increment(ref unwritten);
                Pending.Enqueue((formatted, line.Time, toStdout));
            }

            listeners = LineWritten;
        }

        if (queued)
        {
            EnsureWriter();

            // A writer already woken takes this line too: it empties the queue after its wait returns.
            if (Wake.CurrentCount == 0)
            {
                Wake.Release();
            }
        }

        listeners?.Invoke(line);
        host?.OnLineLogged(line);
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

    /// <summary>A copy of the most recent lines of the current host (of the process with no host), oldest first.</summary>
    public static IReadOnlyList<LogLine> RecentLines()
    {
        lock (Gate)
        {
            return RecentOf(GameHost.Current).ToArray();
        }
    }

    /// <summary>Forgets the recent lines of the current host (of the process with no host).</summary>
    public static void ClearRecent()
    {
        lock (Gate)
        {
            RecentOf(GameHost.Current).Clear();
        }
    }

    /// <summary>The log file being written, or null.</summary>
    public static string? LogFilePath
    {
        get { lock (FileGate) { return filePath; } }
    }

    /// <summary>
    /// Starts appending every line to a log file. When the file would grow past
    /// <paramref name="maxBytes"/> it becomes NAME.1.log (NAME.1.log becomes NAME.2.log, and so on,
    /// keeping <paramref name="keep"/> old files) and a new file is begun. Returns an error text when
    /// the file cannot be opened (the console keeps working without it), otherwise null.
    /// </summary>
    public static string? OpenLogFile(string path, long maxBytes = DefaultMaxFileBytes, int keep = DefaultKeptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            Flush();
            lock (FileGate)
            {
                file?.Dispose();
                file = null;
                filePath = full;
                fileLimit = maxBytes;
                keptFiles = keep;
                if (File.Exists(full) && new FileInfo(full).Length >= maxBytes)
                {
                    Rotate();
                }

                OpenCurrent();
                fileOpen = true;
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (FileGate)
            {
                filePath = null;
                fileOpen = false;
            }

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
            filePath = null;
            fileOpen = false;
        }
    }

    /// <summary>The name of the <paramref name="n"/>th old file of a log file: launcher.log gives launcher.1.log.</summary>
    public static string RotatedName(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, $"{Path.GetFileNameWithoutExtension(path)}.{n}{Path.GetExtension(path)}");

    /// <summary>The form in which a line reaches the log file: each physical line starts with the time, continuations padded below it.</summary>
    public static string FileForm(string formatted, DateTime time)
    {
        string stamp = time.ToString(FileTimeFormat, System.Globalization.CultureInfo.InvariantCulture) + " ";
        return stamp + formatted.Replace("\n", "\n" + new string(' ', stamp.Length), StringComparison.Ordinal);
    }

    // Under Gate.
    private static Queue<LogLine> RecentOf(GameHost? host) => host?.RecentLog ?? ProcessRecent;

    // Under FileGate.
    private static void OpenCurrent()
    {
        var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false };
    }

    // Under FileGate, with the current file closed: NAME.log -> NAME.1.log -> ... -> NAME.{keep}.log, the oldest dropped.
    private static void Rotate()
    {
        string path = filePath!;
        if (keptFiles == 0)
        {
            File.Delete(path);
            return;
        }

        File.Delete(RotatedName(path, keptFiles));
        for (int n = keptFiles - 1; n >= 1; n--)
        {
            if (File.Exists(RotatedName(path, n)))
            {
                File.Move(RotatedName(path, n), RotatedName(path, n + 1));
            }
        }

        File.Move(path, RotatedName(path, 1));
    }

    // Under FileGate: a file that would pass its limit with this line is rotated first.
    private static void WriteToFile(string text)
    {
        if (file == null)
        {
            return;
        }

        long bytes = Encoding.UTF8.GetByteCount(text) + 1;
        if (fileBytes > 0 && fileBytes + bytes > fileLimit)
        {
            file.Dispose();
            file = null;
            Rotate();
            OpenCurrent();
        }

        file!.WriteLine(text);
        fileBytes += bytes;
    }

    private static void EnsureWriter()
    {
        if (Interlocked.Exchange(ref writerStarted, 1) == 1)
        {
            return;
        }

        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();

        // The writer serves the whole process: it keeps nothing of the flow of the host that wrote first.
        using (ExecutionContext.SuppressFlow())
        {
            new Thread(WriterLoop) { IsBackground = true, Name = "log console writer" }.Start();
        }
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
                        WriteToFile(FileForm(entry.Text, entry.Time));
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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
