using System.Globalization;
using Bridge.FileSystem;
using Bridge.Logger;
using Bridge.Settings;
using Engine.Platform;
using Engine.Time;
using Engine.Web;

/// <summary>
/// The resumable download of devices. Each start sends one GET: for the whole file, or for the part
/// after what the cache file already holds ("Range: bytes=N-", with "If-Range" so that a changed
/// file comes whole). The answer itself gives the file's size and validators (a 206's
/// "Content-Range", a 200's "Content-Length"; ETag, Last-Modified); the size the caller expects,
/// when it knows one, decides before any request whether a kept prefix can be of the file (and
/// stands in for an answer without a length). A 200 to a resume starts the file over from the body
/// it brings. Received bytes go into the cache file as they arrive, so a stop, a kill or a broken
/// connection keeps them; a record beside the cache file, written before its first byte, says
/// which file they are a prefix of, and a prefix of another file is never resumed. A download that
/// makes no progress for <see cref="BuildSettings.DownloadStallSeconds"/> fails, keeping its cache.
/// A completed download leaves no cache file behind.
/// </summary>
public class HotUpdateDownload_ForApp : IDownload
{
    /// <summary>Below this average rate over the stall window a download counts as stalled (a server that trickles).</summary>
    internal const long StallBytesPerSecond = 1024;

    private const string LogHeader = "HotUpdateDownload";

    private FileDownloadHandler? handler;
    private long bytesOnHand;

    // Set when the complete file is handed over as the open cache file rather than as bytes.
    private Action<FileStream>? fileAction;

    // The file's size as the caller knows it (a pack's size in its signed manifest); 0 when it does not.
    private long expectedLength;

    // The record of the prefix the current request resumes, or null when it asks for the whole file.
    private CachePrefixRecord? resumed;

    // The file's size as the current request's answer gives it; -1 until an answer is taken.
    private long answeredLength = -1;

    // The file the current request's answer describes; null until an answer is taken.
    private volatile CachePrefixRecord? answered;

    /// <summary>Stores the address, the cache file path and the two actions.</summary>
    public HotUpdateDownload_ForApp(string url, string fileCachePath, Action<byte[]>? successAction, Action<string>? failAction)
        : base(url, fileCachePath, successAction, failAction)
    {
    }

    /// <summary>
    /// A download that hands the complete file over as the open cache file, read from its start,
    /// instead of as one array: a large archive is then never held in memory whole. The cache file
    /// and its record are removed at the same moment as for the array form (the open file stays
    /// readable); the receiver owns the stream and must dispose of it.
    /// </summary>
    /// <param name="url">Address of the file.</param>
    /// <param name="fileCachePath">Full path of the cache file; its folder must exist.</param>
    /// <param name="fileAction">Receives the complete file, open and read from its start.</param>
    /// <param name="failAction">Receives an error text.</param>
    /// <param name="expectedLength">The file's size as the caller knows it (0: unknown): a kept prefix of a file of another size is not resumed.</param>
    public static HotUpdateDownload_ForApp HandingOverTheFile(string url, string fileCachePath, Action<FileStream> fileAction, Action<string>? failAction, long expectedLength = 0) =>
        new(url, fileCachePath, null, failAction) { fileAction = fileAction, expectedLength = expectedLength };

    /// <summary>As the public constructor, with the file's size as the caller knows it (0: unknown): a kept prefix of a file of another size is not resumed.</summary>
    internal HotUpdateDownload_ForApp(string url, string fileCachePath, Action<byte[]>? successAction, Action<string>? failAction, long expectedLength)
        : base(url, fileCachePath, successAction, failAction)
    {
        this.expectedLength = expectedLength;
    }

    /// <summary>The largest file this process can hand over in one array: what a single array may hold and the memory the process may take.</summary>
    internal static long MaxHoldableBytes => Math.Min(Array.MaxLength, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes);

    /// <summary>
    /// Hears each data request's start (main thread): the cache file's path and the bytes of it kept
    /// from before (0 when it starts over). The cache file is readable by others meanwhile.
    /// </summary>
    internal Action<string, long>? CacheOpened { get; set; }

    /// <summary>Hears the cache file's length after each write (the transfer's thread; 0 when a whole answer started it over).</summary>
    internal Action<long>? CacheWritten { get; set; }

    /// <summary>The file the last answer taken describes (address, validators, size), or null before one.</summary>
    internal CachePrefixRecord? Answered => answered;

    /// <summary>Bytes of the file on hand: the kept prefix and what the current request has written.</summary>
    internal override long BytesOnHand => bytesOnHand;

    /// <inheritdoc />
    public override FrameTask Start()
    {
        if (isDownloadFinished)
        {
            yield break;
        }

        isRunning = true;
        everDownloadBytes = 0;
        double stallSeconds = StallSeconds();
        string? openProblem = OpenCacheAndRequest(out var get);
        if (openProblem != null)
        {
            failAction?.Invoke(openProblem);
            yield break;
        }

        request = get;
        get.Send();
        double windowStart = Clock.TimeExact;
        ulong windowBytes = 0;
        while (true)
        {
            everDownloadBytes = get.DownloadedBytes;
            bytesOnHand = (handler!.StartedOver ? 0 : fileCacheLength) + (long)everDownloadBytes;
            if (request != get)
            {
                // Stopped from outside the Download component, which would also have ended this task:
                // report it, so that whoever waits for this download is not left waiting.
                isDownloadFinished = true;
                failAction?.Invoke("the download was stopped");
                yield break;
            }

            if (get.IsDone)
            {
                break;
            }

            double now = Clock.TimeExact;
            if (everDownloadBytes - windowBytes >= (ulong)(StallBytesPerSecond * stallSeconds))
            {
                windowStart = now;
                windowBytes = everDownloadBytes;
            }
            else if (now - windowStart >= stallSeconds)
            {
                get.Abort();
                isDownloadFinished = true;
                needDownloadBytes = Math.Max(Volatile.Read(ref answeredLength), 0);
                string stalled = string.Format(CultureInfo.InvariantCulture, "the download stalled: {0} bytes in the last {1:0.#} s ({2} of {3} bytes on hand)", everDownloadBytes - windowBytes, stallSeconds, BytesOnHand, needDownloadBytes);
                KeepCache();
                failAction?.Invoke(stalled);
                yield break;
            }

            yield return null;
        }

        everDownloadBytes = get.DownloadedBytes;
        Finish(get);
    }

    /// <inheritdoc />
    public override ulong GetDownloadSize() => everDownloadBytes;

    /// <inheritdoc />
    public override void StopDownload()
    {
        if (!isRunning || isDownloadFinished)
        {
            return;
        }

        isRunning = false;
        if (request == null || fileStream == null || handler == null)
        {
            return;
        }

        handler.Close();
        request.Abort();
        request = null;
        long written = handler.Written;
        var stream = fileStream;
        fileStream = null;
        try
        {
            if (written > 0)
            {
                TamskLogger.Log(LogHeader, string.Format(CultureInfo.InvariantCulture, "record data download, download length this time : {0}, totol file cache length :{1}", written, stream.Length));
            }
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>Fills <paramref name="data"/> from <paramref name="source"/>, from index <paramref name="offset"/> to its end.</summary>
    private static void ReadAllBytes(Stream source, byte[] data, int offset)
    {
        while (offset < data.Length)
        {
            int read = source.Read(data, offset, data.Length - offset);
            if (read <= 0)
            {
                throw new EndOfStreamException("the cache file ended early");
            }

            offset += read;
        }
    }

    private static double StallSeconds()
    {
        double seconds = BuildSettings.Current.DownloadStallSeconds;
        return seconds > 0 ? seconds : 20;
    }

    /// <summary>
    /// Opens the cache file and builds the request: a resume when the record beside the cache file
    /// names this address (and the size expected, when known) and the cache holds less than that,
    /// else a request for the whole file. The cache file is left as it is until an answer comes.
    /// An error text when the file cannot be opened.
    /// </summary>
    private string? OpenCacheAndRequest(out WebRequest get)
    {
        get = null!;
        resumed = null;
        answered = null;
        Volatile.Write(ref answeredLength, -1);
        needDownloadBytes = 0;
        try
        {
            var cache = new FileInfo(fileCachePath);

            // An empty cache file without a record is what a start that got no answer leaves: no cache.
            bool noCache = !cache.Exists;
            if (cache.Exists)
            {
                var kept = CachePrefixRecord.Read(fileCachePath);
                noCache = kept == null && cache.Length == 0;
                string? staleReason = kept == null ? "it has no record of the file it belongs to" : kept.Mismatch(url, expectedLength);
                if (staleReason == null && cache.Length >= kept!.Length)
                {
                    staleReason = $"it holds {cache.Length} bytes of a file of {kept.Length}";
                }

                if (staleReason == null)
                {
                    resumed = kept;
                }
                else if (!noCache)
                {
                    TamskLogger.Log(LogHeader, $"the download cache is not resumed ({staleReason}): starting over.");
                }
            }

            // Opened without emptying it: a kept prefix is only given up when the answer replaces it.
            fileStream = new FileStream(fileCachePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            if (resumed != null)
            {
                fileCacheLength = fileStream.Length;
                TamskLogger.Log(LogHeader, "file cache length - " + fileCacheLength.ToString(CultureInfo.InvariantCulture));
                fileStream.Seek(fileCacheLength, SeekOrigin.Begin);
                bytesOnHand = fileCacheLength;
            }
            else
            {
                if (noCache)
                {
                    TamskLogger.Log(LogHeader, "not have file download cache.");
                }

                fileCacheLength = 0;
                bytesOnHand = 0;
            }

            // The handler hears the answer before the request it belongs to is returned.
            WebRequest? answering = null;
            handler = new FileDownloadHandler(fileStream, fileCacheLength)
            {
                FileWritten = CacheWritten,
                Answered = (status, announced, contentRange) => TakeAnswer(answering!, status, announced, contentRange),
            };
            CacheOpened?.Invoke(fileCachePath, fileCacheLength);
            answering = get = new WebRequest(url, "GET", handler);
            if (resumed != null)
            {
                get.SetRequestHeader("Range", "bytes=" + fileCacheLength.ToString(CultureInfo.InvariantCulture) + "-");
                if (resumed.IfRange() is string validator)
                {
                    get.SetRequestHeader("If-Range", validator);
                }
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileStream?.Dispose();
            fileStream = null;
            return "cannot open the download cache file: " + e.Message;
        }
    }

    /// <summary>
    /// Takes a success answer before its first byte is written (the transfer's thread), or refuses
    /// it with why: the rest of the kept prefix's file, or a whole file, whose record is written
    /// first so that the cache file is never without the name of what it holds.
    /// </summary>
    private string? TakeAnswer(WebRequest get, long status, long? announced, string? contentRange)
    {
        var now = new CachePrefixRecord
        {
            Url = url,
            ETag = get.GetResponseHeader("ETag"),
            LastModified = get.GetResponseHeader("Last-Modified"),
        };
        long total;
        if (status == 206)
        {
            if (resumed == null || !ContentRange.TryParse(contentRange, out long first, out long last, out total) || first != fileCacheLength || last != total - 1)
            {
                return string.Format(CultureInfo.InvariantCulture, "the server answered the bytes \"{0}\" where \"bytes={1}-\" was asked for", contentRange, fileCacheLength);
            }

            now.Length = total;
            if (resumed.ContradictedBy(now) is string changed)
            {
                return "the file changed since its first bytes were kept (" + changed + ")";
            }
        }
        else
        {
            if (announced is long length)
            {
                total = length;
            }
            else if (expectedLength > 0)
            {
                total = expectedLength;
            }
            else
            {
                return "the answer has no Content-Length";
            }

            now.Length = total;
            if (resumed != null)
            {
                TamskLogger.Log(LogHeader, $"the download cache is not resumed ({resumed.Mismatch(now) ?? "the server sent the whole file"}): starting over.");
            }
        }

        // Only the array form holds the file in memory; the file form hands over the cache file as it lies on disk.
        if (fileAction == null && total > MaxHoldableBytes)
        {
            return $"the file is {total} bytes, more than this process can hold in memory ({MaxHoldableBytes} bytes)";
        }

        if (status != 206)
        {
            try
            {
                now.Write(fileCachePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "cannot write the download cache's record: " + e.Message;
            }
        }

        answered = now;
        Volatile.Write(ref answeredLength, total);
        return null;
    }

    /// <summary>
    /// Hands over the whole file or the failure. A request that brought no usable answer (no
    /// connection, an error status) leaves the cache as it was and the download restartable; of the
    /// others, the cache file stays only after a broken or timed-out connection.
    /// </summary>
    private void Finish(WebRequest get)
    {
        var stream = fileStream!;
        var written = handler!;
        written.Close();
        fileStream = null;
        request = null;
        long total = Volatile.Read(ref answeredLength);
        if (total < 0 && written.WriteError == null && get.ResponseCode is < 200 or >= 300)
        {
            stream.Dispose();
            if (get.ResponseCode == 416)
            {
                // The kept bytes are no prefix of the file the server has now.
                FileSystem.Current.DeleteFile(fileCachePath);
                CachePrefixRecord.Delete(fileCachePath);
            }

            failAction?.Invoke(get.Error ?? get.Result.ToString());
            return;
        }

        isDownloadFinished = true;
        needDownloadBytes = Math.Max(total, 0);
        string? problem = null;
        bool keep = false;
        try
        {
            if (written.WriteError != null)
            {
                problem = "cannot write the download cache file: " + written.WriteError;
                keep = true;
            }
            else if (get.Result != WebRequestResult.Success)
            {
                problem = get.Error ?? get.Result.ToString();

                // What arrived is still a prefix of the file the record names; the next start resumes it.
                keep = get.Result == WebRequestResult.ConnectionError;
            }
            else if (stream.Length != needDownloadBytes)
            {
                TamskLogger.Error(LogHeader, string.Format(CultureInfo.InvariantCulture, "{0}: the answer announced {1} bytes, the download came to {2} ({3} kept, {4} received, started over: {5})", url, needDownloadBytes, stream.Length, fileCacheLength, written.Written, written.StartedOver));
                problem = "download file length not equals to header length";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot use the download cache file: " + e.Message;
        }

        if (problem == null)
        {
            bytesOnHand = needDownloadBytes;
            HandOverOffTheFrame(stream);
            return;
        }

        stream.Dispose();
        if (keep)
        {
            KeepCache();
        }
        else
        {
            FileSystem.Current.DeleteFile(fileCachePath);
            CachePrefixRecord.Delete(fileCachePath);
        }

        failAction?.Invoke(problem);
    }

    /// <summary>
    /// Reads the complete file back (or, for the file form, rewinds it), removes it on a worker,
    /// where a busy disk costs no frame, and hands the bytes or the open file (or why they could not
    /// be read) to the action on the main thread.
    /// </summary>
    private void HandOverOffTheFrame(FileStream stream)
    {
        long length = needDownloadBytes;
        string cache = fileCachePath;
        var handOverFile = fileAction;
        Task.Run(() =>
        {
            byte[]? whole = null;
            string? problem = null;
            bool handOverOpen = false;
            try
            {
                stream.Seek(0, SeekOrigin.Begin);
                if (handOverFile == null)
                {
                    whole = new byte[length];
                    ReadAllBytes(stream, whole, 0);
                }
                else
                {
                    handOverOpen = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "cannot use the download cache file: " + e.Message;
            }
            finally
            {
                // The file form hands the open file over; otherwise it is done with here.
                if (!handOverOpen)
                {
                    stream.Dispose();
                }
            }

            try
            {
                // An open file stays readable once its name is gone; its space is freed when it is closed.
                File.Delete(cache);
                File.Delete(CachePrefixRecord.PathFor(cache));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A cache left behind is not resumed: its length is the whole file's.
                _ = e;
            }

            MainThread.Post(() =>
            {
                if (problem != null)
                {
                    failAction?.Invoke(problem);
                }
                else if (handOverOpen)
                {
                    handOverFile!(stream);
                }
                else
                {
                    successAction?.Invoke(whole!);
                }
            });
        });
    }

    /// <summary>Closes the cache file with what it holds, for a later start to resume.</summary>
    private void KeepCache()
    {
        handler?.Close();
        fileStream?.Dispose();
        fileStream = null;
        request = null;
    }
}
