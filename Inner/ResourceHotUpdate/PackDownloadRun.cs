/// <summary>
/// The counters of one run of pack downloads. The download and unzip counts start at the number of
/// packs; each pack's first report counts it done, later reports of the same pack (a download whose
/// size request failed is started again on the next return to the foreground and reports once more)
/// and reports after the run has moved on are ignored.
/// </summary>
internal sealed class PackDownloadRun : IDisposable
{
    private readonly HashSet<AssetHotUpdateData> reported = new(ReferenceEqualityComparer.Instance);
    private readonly System.Collections.Concurrent.ConcurrentQueue<(AssetHotUpdateData, bool)> unpackResults = new();
    private readonly List<IDownload> downloads = new();
    private int downloadFileCount;
    private int unzipFileCount;
    private bool closed;

    public PackDownloadRun(int packs)
    {
        downloadFileCount = packs;
        unzipFileCount = packs;
    }

    /// <summary>Downloads not yet reported (main thread only).</summary>
    public int DownloadFileCount => downloadFileCount;

    /// <summary>Packs neither failed nor unpacked yet; changed by worker threads.</summary>
    public int UnzipFileCount => Volatile.Read(ref unzipFileCount);

    /// <summary>The packs whose download failed, in the order they failed.</summary>
    public List<AssetHotUpdateData> DownloadFailedAssets { get; } = new();

    /// <summary>Counts the pack's download done; false when this report is not the pack's first in an open run.</summary>
    public bool Succeeded(AssetHotUpdateData pack)
    {
        if (!TakeFirstReport(pack))
        {
            return false;
        }

        downloadFileCount--;
        return true;
    }

    /// <summary>Counts the pack done for both counters and keeps it for the retry.</summary>
    public void Failed(AssetHotUpdateData pack)
    {
        if (!TakeFirstReport(pack))
        {
            return;
        }

        downloadFileCount--;
        Interlocked.Decrement(ref unzipFileCount);
        DownloadFailedAssets.Add(pack);
    }

    /// <summary>Counts a download of this run in its figures.</summary>
    public void Track(IDownload download) => downloads.Add(download);

    /// <summary>Bytes received by the current requests of this run's downloads.</summary>
    public ulong ReceivedBytes()
    {
        ulong sum = 0;
        foreach (var d in downloads)
        {
            sum += d.GetDownloadSize();
        }

        return sum;
    }

    /// <summary>Bytes this run's downloads have on hand, kept prefixes included.</summary>
    public long BytesOnHand()
    {
        long sum = 0;
        foreach (var d in downloads)
        {
            sum += d.BytesOnHand;
        }

        return sum;
    }

    /// <summary>An unpacking work item has returned (any thread), with whether every entry was unpacked.</summary>
    public void UnzipReturned(AssetHotUpdateData pack, bool unpacked)
    {
        // Queued before the count drops, so a main thread that sees the count at 0 finds every result.
        unpackResults.Enqueue((pack, unpacked));
        Interlocked.Decrement(ref unzipFileCount);
    }

    /// <summary>The next unpacking result not yet taken (main thread).</summary>
    public bool TryTakeUnpacked(out AssetHotUpdateData pack, out bool unpacked)
    {
        bool any = unpackResults.TryDequeue(out var result);
        (pack, unpacked) = result;
        return any;
    }

    /// <summary>A pack that arrived but could not be unpacked or put in place: it fails like a download (main thread).</summary>
    public void UnpackFailed(AssetHotUpdateData pack) => DownloadFailedAssets.Add(pack);

    /// <summary>The run has moved on: nothing reported from now on counts.</summary>
    public void Close() => closed = true;

    /// <summary>Closes the run.</summary>
    public void Dispose() => Close();

    private bool TakeFirstReport(AssetHotUpdateData pack) => !closed && reported.Add(pack);
}
