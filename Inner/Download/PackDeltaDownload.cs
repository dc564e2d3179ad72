using System.Globalization;
using Engine.Logging;
using Engine.Web;
using Framework.Inner;

/// <summary>
/// Fetches what a changed pack needs from its new archive and no more: the archive's tail (which
/// names where its central directory lies), the directory, then the ranges of the entries the
/// installed pack cannot give (see <see cref="PackDeltaPlan"/>). Every piece is written at its own
/// place in a cache file as long as the archive (the rest stays a hole), so the archive's own
/// reader unpacks the fetched entries from it; a record beside it lists the ranges that fully
/// arrived, so a kill or a dropped connection resumes with what is on disk. Range requests carry
/// "If-Range": a server that changed the file meanwhile, or one that does not serve ranges,
/// answers whole, and the outcome then says to fetch the archive whole.
/// </summary>
internal sealed class PackDeltaDownload
{
    /// <summary>The first tail asked for: the end record of an archive without a long comment, and usually its directory.</summary>
    internal const int FirstTailBytes = 8 * 1024;

    /// <summary>Range requests in flight at once.</summary>
    internal const int ParallelRequests = 4;

    private readonly string url;
    private readonly string cachePath;
    private readonly Func<ZipDirectoryEntry, bool> mustFetch;
    private readonly double stallSeconds;
    private readonly List<(WebRequest Request, RangeDownloadHandler Handler)> running = new();
    private long bytesOnHand;
    private long bytesFetched;

    /// <param name="url">The new archive's address.</param>
    /// <param name="cachePath">The delta cache file; its record is this path with ".ranges" added.</param>
    /// <param name="mustFetch">Whether an entry must come from the new archive (the installed pack cannot give it).</param>
    /// <param name="stallSeconds">How long a request may go without finishing beyond what its size needs at 1 KB a second.</param>
    public PackDeltaDownload(string url, string cachePath, Func<ZipDirectoryEntry, bool> mustFetch, double stallSeconds)
    {
        this.url = url;
        this.cachePath = cachePath;
        this.mustFetch = mustFetch;
        this.stallSeconds = stallSeconds;
    }

    /// <summary>How the transfer ended; null while it runs.</summary>
    public PackDeltaOutcome? Outcome { get; private set; }

    /// <summary>Bytes of the planned pieces on hand, those kept from an earlier try included.</summary>
    public long BytesOnHand => Interlocked.Read(ref bytesOnHand) + RunningBytes();

    /// <summary>Bytes this transfer received over the wire (the tail and directory included).</summary>
    public long BytesFetched => Interlocked.Read(ref bytesFetched) + RunningBytes();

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

    /// <summary>Runs the transfer to its <see cref="Outcome"/>.</summary>
    public FrameTask Run()
    {
        FileStream cache;
        try
        {
            cache = new FileStream(cachePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Outcome = PackDeltaOutcome.Failed("cannot open the delta cache: " + e.Message);
            yield break;
        }

        try
        {
            foreach (object? step in Transfer(cache))
            {
                yield return step;
            }
        }
        finally
        {
            foreach (var (request, _) in running)
            {
                request.Abort();
            }

            cache.Dispose();
        }
    }

    private IEnumerable<object?> Transfer(FileStream cache)
    {
        // The tail: its answer names the archive's length and validator, which say whether the cache is of this archive.
        var tail = RangeDownloadHandler.ForSuffix(cache.SafeFileHandle, FirstTailBytes);
        var tailRequest = Request(tail, FirstTailBytes, validator: null);
        yield return tailRequest;
        bytesFetched += tail.Written;
        if (Stop(tailRequest, tail) is { } tailStop)
        {
            Outcome = tailStop;
            yield break;
        }

        long length = tail.TotalLength;
        string? validator = Validator(tailRequest);
        string identity = DeltaRangeRecord.IdentityOf(url, length, validator);
        var record = DeltaRangeRecord.Load(RecordPath, identity);
        if (record == null)
        {
            // Another archive's pieces, or none: only the tail just written is of this one. What else
            // the file holds is listed nowhere, so it is never read; the length must be the archive's.
            cache.SetLength(length);
            record = DeltaRangeRecord.Create(RecordPath, identity);
        }

        var location = Locate(cache, length, tail.Start);
        if (location == null && tail.Start > 0)
        {
            var longTail = RangeDownloadHandler.ForSuffix(cache.SafeFileHandle, ZipDirectoryLocation.MaxTailBytes);
            var longRequest = Request(longTail, ZipDirectoryLocation.MaxTailBytes, validator);
            yield return longRequest;
            bytesFetched += longTail.Written;
            if (Stop(longRequest, longTail) is { } longStop)
            {
                Outcome = longStop;
                yield break;
            }

            location = Locate(cache, length, longTail.Start);
            tail = longTail;
        }

        if (location == null)
        {
            Outcome = PackDeltaOutcome.Whole("the archive's end record cannot be read from its tail");
            yield break;
        }

        if (location.Start < tail.Start)
        {
            var directoryRange = new ByteRange(location.Start, tail.Start - location.Start);
            if (!record.Has(directoryRange))
            {
                var directory = RangeDownloadHandler.ForRange(cache.SafeFileHandle, directoryRange.Start, directoryRange.Length);
                var directoryRequest = Request(directory, directoryRange.Length, validator);
                yield return directoryRequest;
                bytesFetched += directory.Written;
                if (Stop(directoryRequest, directory) is { } directoryStop)
                {
                    Outcome = directoryStop;
                    yield break;
                }

                record.Add(directoryRange);
            }
        }

        IReadOnlyList<ZipDirectoryEntry>? entries;
        using (var reader = new BufferedStream(new FileRangeStream(cache.SafeFileHandle, 0), 64 * 1024))
        {
            entries = ZipDirectoryEntry.ReadAll(reader, location);
        }

        if (entries == null)
        {
            Outcome = PackDeltaOutcome.Whole("the archive's central directory cannot be read, or lists an entry twice");
            yield break;
        }

        // Judged as the unpacking judges a whole archive: such an archive is refused, not picked from.
        if (Refusal(entries) is { } refusal)
        {
            Outcome = PackDeltaOutcome.Unusable(refusal);
            yield break;
        }

        var plan = PackDeltaPlan.Make(entries, length, mustFetch);
        long directoryBytes = length - location.Start;
        if (!plan.SavesEnough(directoryBytes))
        {
            Outcome = PackDeltaOutcome.Whole(string.Create(CultureInfo.InvariantCulture, $"the changed entries are {plan.FetchBytes} of the archive's {length} bytes"));
            yield break;
        }

        PlannedBytes = plan.FetchBytes;
        var waiting = new Queue<ByteRange>();
        foreach (var range in plan.Ranges)
        {
            if (record.Has(range))
            {
                bytesOnHand += range.Length;
            }
            else
            {
                waiting.Enqueue(range);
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
                running.Add((Request(handler, range.Length, validator), handler));
            }

            yield return null;
            for (int i = running.Count - 1; i >= 0; i--)
            {
                var (request, handler) = running[i];
                if (!request.IsDone)
                {
                    continue;
                }

                running.RemoveAt(i);
                bytesFetched += handler.Written;
                if (Stop(request, handler) is { } stop)
                {
                    whole |= stop.Kind == PackDeltaOutcomeKind.WholeArchive;
                    failure ??= stop.Reason;
                    continue;
                }

                bytesOnHand += handler.Written;
                record.Add(new ByteRange(handler.Start, handler.Written));
            }
        }

        Outcome = whole ? PackDeltaOutcome.Whole(failure!) : failure != null ? PackDeltaOutcome.Failed(failure) : PackDeltaOutcome.Ready(plan);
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

    private static string? Refusal(IReadOnlyList<ZipDirectoryEntry> entries)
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

    private static ZipDirectoryLocation? Locate(FileStream cache, long length, long tailStart)
    {
        byte[] tail = new byte[length - tailStart];
        RandomAccess.Read(cache.SafeFileHandle, tail, tailStart);
        return ZipDirectoryLocation.Find(tail, length);
    }

    private long RunningBytes()
    {
        long sum = 0;
        foreach (var (_, handler) in running.ToArray())
        {
            sum += handler.Written;
        }

        return sum;
    }
}
