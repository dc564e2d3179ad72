using System.Globalization;
using Engine.Logging;
using Engine.Time;
using Engine.Web;
using Framework.Inner;

/// <summary>
/// Fetches what a changed pack needs from its new archive and no more: the archive's tail (which
/// names where its central directory lies), the directory, then the ranges of the entries the
/// installed pack cannot give (see <see cref="PackDeltaPlan"/>). Every piece is written at its own
/// place in a cache file as long as the archive (the rest stays a hole), so the archive's own
/// reader unpacks the fetched entries from it; a record beside it lists the bytes on disk (whole
/// ranges, and the received part of a range cut short), so a kill, a dropped connection or a
/// pause of the application resumes with what is on disk and asks only for the rest. Owned by the
/// <see cref="Download"/> component like any download: stopped when the application leaves the
/// foreground, started again on return. Range requests carry
/// "If-Range": a server that changed the file meanwhile, or one that does not serve ranges,
/// answers whole, and the outcome then says to fetch the archive whole.
/// </summary>
internal sealed class PackDeltaDownload : IDownload
{
    /// <summary>The first tail asked for: the end record of an archive without a long comment, and usually its directory.</summary>
    internal const int FirstTailBytes = 8 * 1024;

    /// <summary>Range requests in flight at once.</summary>
    internal const int ParallelRequests = 4;

    /// <summary>Bytes of a range received between two notes of its progress in the record.</summary>
    internal const long ProgressRecordBytes = 16 * 1024;

    /// <summary>Seconds after which a range's progress is noted however little arrived.</summary>
    internal const double ProgressRecordSeconds = 0.25;

    private readonly string cachePath;
    private readonly Func<ZipCentralEntry, bool> mustFetch;
    private readonly double stallSeconds;
    private readonly Action<PackDeltaOutcome>? finished;
    private readonly IReadOnlyCollection<string>? expectedNames;
    private readonly List<Piece> running = new();

    // Every request of the current start: a stop aborts those still running.
    private readonly List<(WebRequest Request, RangeDownloadHandler Handler)> sent = new();
    private DeltaRangeRecord? record;
    private long bytesOnHand;
    private long bytesFetched;

    /// <param name="url">The new archive's address.</param>
    /// <param name="cachePath">The delta cache file; its record is this path with ".ranges" added.</param>
    /// <param name="mustFetch">Whether an entry must come from the new archive (the installed pack cannot give it).</param>
    /// <param name="stallSeconds">How long a request may go without finishing beyond what its size needs at 1 KB a second.</param>
    /// <param name="finished">Hears the <see cref="Outcome"/> once, on the main thread.</param>
    /// <param name="expectedNames">The names the pack's files should have, by which names without the UTF-8 flag are decoded, as the unpacking decodes them.</param>
    public PackDeltaDownload(string url, string cachePath, Func<ZipCentralEntry, bool> mustFetch, double stallSeconds, Action<PackDeltaOutcome>? finished = null, IReadOnlyCollection<string>? expectedNames = null)
        : base(url, cachePath, null, null)
    {
        this.expectedNames = expectedNames;
        this.cachePath = cachePath;
        this.mustFetch = mustFetch;
        this.stallSeconds = stallSeconds;
        this.finished = finished;
        failAction = reason => Finish(PackDeltaOutcome.Failed(reason));
    }

    /// <summary>How the transfer ended; null while it runs.</summary>
    public PackDeltaOutcome? Outcome { get; private set; }

    /// <summary>Bytes of the planned pieces on hand, those kept from an earlier try included.</summary>
    internal override long BytesOnHand => bytesOnHand + RunningBytes(plannedOnly: true);

    /// <summary>Bytes this transfer received over the wire (the tail and directory included).</summary>
    public long BytesFetched => bytesFetched + RunningBytes(plannedOnly: false);

    /// <summary>
    /// The archive's central directory once its tail has given it; null before, or when it cannot be
    /// read. A whole download that follows uses it instead of fetching the tail again.
    /// </summary>
    public ZipCentralDirectory? Directory { get; private set; }

    /// <summary>The bytes the plan fetches, once there is a plan; null before.</summary>
    public long? PlannedBytes { get; private set; }

    /// <summary>The record's path.</summary>
    public string RecordPath => cachePath + ".ranges";

    /// <summary>Removes the cache file and its record.</summary>
    public static void Forget(string cachePath)
    {
        File.Delete(cachePath);
        File.Delete(cachePath + ".ranges");
    }

    /// <inheritdoc />
    public override ulong GetDownloadSize() => (ulong)BytesFetched;

    /// <inheritdoc />
    public override void StopDownload()
    {
        isRunning = false;
        foreach (var piece in running)
        {
            piece.Request.Abort();
        }
    }

    /// <summary>Runs (or resumes) the transfer to its <see cref="Outcome"/>.</summary>
    public override FrameTask Start()
    {
        if (isDownloadFinished)
        {
            yield break;
        }

        isRunning = true;
        FileStream cache;
        try
        {
            cache = new FileStream(cachePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(PackDeltaOutcome.Failed("cannot open the delta cache: " + e.Message));
            yield break;
        }

        PackDeltaOutcome? outcome = null;
        try
        {
            foreach (object? step in Transfer(cache, o => outcome = o))
            {
                yield return step;
            }
        }
        finally
        {
            // A stop (the application left the foreground) keeps what each cut range received.
            foreach (var piece in running)
            {
                piece.Request.Abort();
                piece.Handler.Close();
                bytesFetched += piece.Handler.Written;
                RecordProgress(piece, final: true);
            }

            foreach (var (request, handler) in sent)
            {
                request.Abort();
                handler.Close();
            }

            sent.Clear();
            running.Clear();
            record = null;
            cache.Dispose();
        }

        Finish(outcome!);
    }

    private IEnumerable<object?> Transfer(FileStream cache, Action<PackDeltaOutcome> end)
    {
        // The tail: its answer names the archive's length and validator, which say whether the cache is of this archive.
        var tail = RangeDownloadHandler.ForSuffix(cache.SafeFileHandle, FirstTailBytes);
        var tailRequest = Request(tail, FirstTailBytes, validator: null);
        yield return tailRequest;
        bytesFetched += tail.Written;
        if (Stop(tailRequest, tail) is { } tailStop)
        {
            end(tailStop);
            yield break;
        }

        long length = tail.TotalLength;
        string? validator = Validator(tailRequest);
        string identity = DeltaRangeRecord.IdentityOf(url, length, validator);
        record = DeltaRangeRecord.Load(RecordPath, identity);
        if (record == null)
        {
            // Another archive's pieces, or none: only the tail just written is of this one. What else
            // the file holds is listed nowhere, so it is never read; the length must be the archive's.
            cache.SetLength(length);
            record = DeltaRangeRecord.Create(RecordPath, identity);
        }

        // The directory is read from the tail; where it lies further back, only the bytes before the tail are asked for.
        Directory = null;
        long tailStart = tail.Start;
        while (true)
        {
            var read = ReadDirectory(cache, length, tailStart, expectedNames);
            if (read.Fault != null)
            {
                end(PackDeltaOutcome.Whole("the archive's central directory cannot be read (" + read.Fault + ")"));
                yield break;
            }

            if (read.Directory != null)
            {
                Directory = read.Directory;
                break;
            }

            var before = new ByteRange(length - read.TailNeeded, tailStart - (length - read.TailNeeded));
            long arrived = record.ArrivedFrom(before);
            if (arrived < before.Length)
            {
                var handler = RangeDownloadHandler.ForRange(cache.SafeFileHandle, before.Start + arrived, before.Length - arrived);
                var piece = new Piece(Request(handler, before.Length - arrived, validator), handler, planned: false);
                running.Add(piece);
                while (!piece.Request.IsDone)
                {
                    RecordProgress(piece, final: false);
                    yield return null;
                }

                running.Remove(piece);
                bytesFetched += handler.Written;
                RecordProgress(piece, final: true);
                if (Stop(piece.Request, handler) is { } stop)
                {
                    end(stop);
                    yield break;
                }
            }

            tailStart = before.Start;
        }

        var entries = Directory.InArchiveOrder();
        if (entries == null)
        {
            end(PackDeltaOutcome.Whole("the archive's central directory lists an entry twice, or one outside the archive's entries"));
            yield break;
        }

        // Judged as the unpacking judges a whole archive: such an archive is refused, not picked from.
        if (Refusal(entries) is { } refusal)
        {
            end(PackDeltaOutcome.Unusable(refusal));
            yield break;
        }

        var plan = PackDeltaPlan.Make(entries, length, mustFetch);
        long directoryBytes = length - Directory.Start;
        if (!plan.SavesEnough(directoryBytes))
        {
            end(PackDeltaOutcome.Whole(string.Create(CultureInfo.InvariantCulture, $"the changed entries are {plan.FetchBytes} of the archive's {length} bytes")));
            yield break;
        }

        PlannedBytes = plan.FetchBytes;
        bytesOnHand = 0;
        var waiting = new Queue<ByteRange>();
        foreach (var range in plan.Ranges)
        {
            // A range cut short by a kill or a stop is asked for from where its bytes on disk end.
            long arrived = record.ArrivedFrom(range);
            bytesOnHand += arrived;
            if (arrived < range.Length)
            {
                waiting.Enqueue(new ByteRange(range.Start + arrived, range.Length - arrived));
            }
        }

        string? failure = null;
        bool whole = false;
        while ((waiting.Count > 0 && failure == null && !whole) || running.Count > 0)
        {
            while (waiting.Count > 0 && running.Count < ParallelRequests && failure == null && !whole)
            {
                var range = waiting.Dequeue();
                var handler = RangeDownloadHandler.ForRange(cache.SafeFileHandle, range.Start, range.Length);
                running.Add(new Piece(Request(handler, range.Length, validator), handler, planned: true));
            }

            yield return null;
            for (int i = running.Count - 1; i >= 0; i--)
            {
                var piece = running[i];
                if (!piece.Request.IsDone)
                {
                    RecordProgress(piece, final: false);
                    continue;
                }

                running.RemoveAt(i);
                var (request, handler) = (piece.Request, piece.Handler);
                bytesFetched += handler.Written;
                bytesOnHand += handler.Written;

                // What a failed request received is as good as a whole range: it is kept for the next try.
                RecordProgress(piece, final: true);
                if (Stop(request, handler) is { } stop)
                {
                    whole |= stop.Kind == PackDeltaOutcomeKind.WholeArchive;
                    failure ??= stop.Reason;

                    // A whole answer here says the file may have changed since its tail: its directory is no one's guide.
                    Directory = whole ? null : Directory;
                }
            }
        }

        end(whole ? PackDeltaOutcome.Whole(failure!) : failure != null ? PackDeltaOutcome.Failed(failure) : PackDeltaOutcome.Ready(plan));
    }

    // Notes in the record the bytes a range's request has written: at its end, else once enough
    // more arrived or enough time passed (a slow link), so that a kill loses little of a range.
    private void RecordProgress(Piece piece, bool final)
    {
        long written = piece.Handler.Written;
        long fresh = written - piece.Recorded;
        double now = Clock.TimeExact;
        if (record == null || fresh <= 0 || (!final && fresh < ProgressRecordBytes && now - piece.RecordedAt < ProgressRecordSeconds))
        {
            return;
        }

        record.Add(new ByteRange(piece.Handler.Start, written));
        piece.Recorded = written;
        piece.RecordedAt = now;
    }

    private void Finish(PackDeltaOutcome outcome)
    {
        if (isDownloadFinished)
        {
            return;
        }

        isDownloadFinished = true;
        isRunning = false;
        Outcome = outcome;
        finished?.Invoke(outcome);
    }

    private WebRequest Request(RangeDownloadHandler handler, long size, string? validator)
    {
        var request = new WebRequest(url, "GET", handler);
        request.SetRequestHeader("Range", handler.RangeHeader());
        if (validator != null)
        {
            request.SetRequestHeader("If-Range", validator);
        }

        // A request takes at most the stall time plus its size at the slowest rate that is not a stall.
        request.Timeout = (int)Math.Ceiling(stallSeconds + (size / (double)HotUpdateDownload_ForApp.StallBytesPerSecond));
        sent.Add((request, handler));
        return request.Send();
    }

    // Why the transfer cannot go on after this request, or null when it brought its range.
    private static PackDeltaOutcome? Stop(WebRequest request, RangeDownloadHandler handler)
    {
        if (handler.RangesIgnored)
        {
            return PackDeltaOutcome.Whole(request.Error ?? "the server does not serve byte ranges");
        }

        if (request.Result != WebRequestResult.Success)
        {
            return PackDeltaOutcome.Failed(request.Error ?? request.Result.ToString());
        }

        return null;
    }

    private static string? Refusal(IReadOnlyList<ZipCentralEntry> entries)
    {
        foreach (var entry in entries)
        {
            if (UntrustedPath.HasControlCharacter(entry.Name))
            {
                return "the archive's entry name '" + LogText.OneLine(entry.Name) + "' holds a control character";
            }

            if (entry.IsLink)
            {
                return "the archive's entry '" + entry.Name + "' is a symbolic link";
            }
        }

        return null;
    }

    // A strong ETag is the validator; without one, the date the file last changed.
    private static string? Validator(WebRequest request)
    {
        string? etag = request.GetResponseHeader("ETag");
        if (etag != null && !etag.StartsWith("W/", StringComparison.Ordinal))
        {
            return etag;
        }

        return request.GetResponseHeader("Last-Modified");
    }

    // The directory from the cache's bytes from tailStart to the archive's end: read, or the longer tail that holds it, or why it cannot be read.
    private static (ZipCentralDirectory? Directory, int TailNeeded, string? Fault) ReadDirectory(FileStream cache, long length, long tailStart, IReadOnlyCollection<string>? expectedNames)
    {
        byte[] tail = new byte[length - tailStart];
        RandomAccess.Read(cache.SafeFileHandle, tail, tailStart);
        try
        {
            return ZipCentralDirectory.TryRead(tail, length, expectedNames, out var directory, out int needed)
                ? (directory, 0, null)
                : (null, needed, null);
        }
        catch (ZipArchiveException e)
        {
            return (null, 0, e.Message);
        }
    }

    private long RunningBytes(bool plannedOnly)
    {
        long sum = 0;
        foreach (var piece in running.ToArray())
        {
            sum += plannedOnly && !piece.Planned ? 0 : piece.Handler.Written;
        }

        return sum;
    }

    // One range request in flight (of the plan, or of the directory), and how much of what it wrote the record notes.
    private sealed class Piece(WebRequest request, RangeDownloadHandler handler, bool planned)
    {
        public WebRequest Request { get; } = request;

        public RangeDownloadHandler Handler { get; } = handler;

        public bool Planned { get; } = planned;

        public long Recorded { get; set; }

        public double RecordedAt { get; set; } = Clock.TimeExact;
    }
}
