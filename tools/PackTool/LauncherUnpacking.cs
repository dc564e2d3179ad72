using System.Collections.Concurrent;
using Engine.Logging;
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace Launcher.Tools.PackTool;

/// <summary>
/// A pack's archive unpacked by the launcher's own unpacking, so that the tools call an archive
/// faulty exactly when players could not install it: any archive that reader takes (encrypted or
/// not, from any zip writer) is sound when every file of the MD5 list comes out with its MD5.
/// </summary>
internal static class LauncherUnpacking
{
    // Launchers with several unpack workers read a large archive in runs, each run holding its
    // local headers to the central directory; with one worker, or a small archive, they read it
    // whole in order. Both readings must install it.
    private const int RunsRead = 4;

    /// <summary>
    /// Unpacks <paramref name="archive"/> into <paramref name="installFolder"/> as the launcher would
    /// install it (the caller deletes that folder) and once more in runs into a folder beside it,
    /// deleted here, and judges it against <paramref name="codes"/>.
    /// </summary>
    public static ArchiveVerdict Judge(string archive, string password, IReadOnlyList<File2MD5Code> codes, string installFolder, Action<int>? progress)
    {
        // The reading in order names the unlisted entries in archive order.
        ArchiveVerdict whole = Unpack(archive, password, codes, installFolder, 1, progress);
        if (whole.Problem != null)
        {
            return whole;
        }

        // An archive that launchers never split is read in order by all of them: once is enough.
        if (!IsReadInRuns(archive))
        {
            return whole;
        }

        string runs = Path.TrimEndingDirectorySeparator(installFolder) + ".runs";
        try
        {
            return whole with { Problem = Unpack(archive, password, codes, runs, RunsRead, null).Problem };
        }
        finally
        {
            if (Directory.Exists(runs))
            {
                Directory.Delete(runs, recursive: true);
            }
        }
    }

    private static ArchiveVerdict Unpack(string archive, string password, IReadOnlyList<File2MD5Code> codes, string folder, int parts, Action<int>? progress)
    {
        var callback = new ListedEntries(codes, progress);
        var errors = new ConcurrentQueue<string>();
        var threads = new ConcurrentDictionary<int, bool>();
        threads[Environment.CurrentManagedThreadId] = true;

        // The unpacking logs why it stops; only the lines of this unpacking's own threads are its reasons.
        void Heard(LogLine line)
        {
            if (line.Level == LogLevel.Error && threads.ContainsKey(Environment.CurrentManagedThreadId))
            {
                errors.Enqueue(line.Text);
            }
        }

        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        LogConsole.LineWritten += Heard;
        try
        {
            FileStream file;
            try
            {
                file = new FileStream(archive, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new ArchiveVerdict($"it cannot be read: {e.Message}", []);
            }

            Zip.DecompressFileInParts(file, folder, callback, password, UnpackBudget.Unlimited, parts, work => RunOnThread(work, threads), error =>
            {
                failure = error;
                done.Set();
            });
            done.Wait();
        }
        finally
        {
            LogConsole.LineWritten -= Heard;
        }

        IReadOnlyList<string> unlisted = callback.Unlisted;
        if (failure != null || !callback.Succeeded)
        {
            string reason = failure != null ? Reason(failure.Message) : errors.TryPeek(out string? line) ? Reason(line) : "the unpacking failed";
            return new ArchiveVerdict($"unpacking it fails: {reason}", unlisted);
        }

        foreach (File2MD5Code code in codes)
        {
            string? path = UntrustedPath.JoinInside(folder, code.fileName);
            if (path == null || !File.Exists(path))
            {
                return new ArchiveVerdict($"it lacks '{LogText.OneLine(code.fileName)}', which the MD5 list names", unlisted);
            }

            // Compared as the launcher compares them: an upper-case digest never matches there either.
            string actual = ExtensionForMD5.GetMD5HashFromFile(path);
            if (!string.Equals(actual, code.md5Code, StringComparison.Ordinal))
            {
                return new ArchiveVerdict($"its entry '{LogText.OneLine(code.fileName)}' has the MD5 {actual}, not {code.md5Code}", unlisted);
            }
        }

        return new ArchiveVerdict(null, unlisted);
    }

    private static bool IsReadInRuns(string archive)
    {
        using var file = new FileStream(archive, FileMode.Open, FileAccess.Read, FileShare.Read, Zip.ArchiveReadBufferSize);
        return ZipArchiveLayout.Read(file, RunsRead, Zip.MinPartBytes).Parts.Count > 1;
    }

    private static void RunOnThread(Action work, ConcurrentDictionary<int, bool> threads)
    {
        var thread = new Thread(() =>
        {
            threads[Environment.CurrentManagedThreadId] = true;
            work();
        })
        { IsBackground = true, Name = "archive check" };
        thread.Start();
    }

    // The first line of a logged failure, without the logger's tag and the exception's type.
    private static string Reason(string text)
    {
        string line = text.Split('\n', 2)[0].Trim();
        if (line.StartsWith('[') && line.IndexOf("]: ", StringComparison.Ordinal) is int tag and > 0)
        {
            line = line[(tag + 3)..];
        }

        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        if (colon > 0 && line[..colon].EndsWith("Exception", StringComparison.Ordinal) && !line[..colon].Contains(' ', StringComparison.Ordinal))
        {
            line = line[(colon + 2)..];
        }

        return LogText.OneLine(line);
    }

    // What the launcher's callback does with a pack's entries: an entry the list does not name is
    // left out (a list that names nothing keeps every entry).
    private sealed class ListedEntries : IUnzipCallback
    {
        private readonly HashSet<string> listed;
        private readonly Action<int>? progress;
        private readonly List<string> unlisted = [];
        private int written;

        public ListedEntries(IReadOnlyList<File2MD5Code> codes, Action<int>? progress)
        {
            listed = new HashSet<string>(codes.Select(c => c.fileName), StringComparer.Ordinal);
            this.progress = progress;
        }

        public bool Succeeded { get; private set; }

        public IReadOnlyList<string> Unlisted
        {
            get
            {
                lock (unlisted)
                {
                    return [.. unlisted];
                }
            }
        }

        public bool PreUnzip(ZipEntry entry)
        {
            if (entry.IsDirectory || listed.Count == 0 || listed.Contains(entry.Name))
            {
                return true;
            }

            lock (unlisted)
            {
                unlisted.Add(entry.Name);
            }

            return false;
        }

        public void PostUnzip(ZipEntry entry)
        {
            if (!entry.IsDirectory)
            {
                progress?.Invoke(Interlocked.Increment(ref written));
            }
        }

        public void FinishAllUnzip(bool result) => Succeeded = result;
    }
}
