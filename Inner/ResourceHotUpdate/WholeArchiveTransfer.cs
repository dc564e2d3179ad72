using Bridge.Logger;
using Engine.Tasks;
using Engine.Web;
using Framework.Inner;

/// <summary>
/// A pack's whole archive, downloaded resumably into its cache file under "Temp" and unpacked from
/// that file (never held in memory whole). The download starts at once; the archive's tail is
/// fetched beside it, and once its central directory is read the unpacking follows the download
/// from the bytes already there (<see cref="StreamingUnpack"/>). Otherwise, or when that is
/// abandoned, it is unpacked once complete, in runs of entries on the unpack workers.
/// </summary>
internal sealed class WholeArchiveTransfer : PackTransfer
{
    private const string LogHeader = "AppResHotUpdate";

    // A directory entry's fixed part and room for its extra fields (times, zip64, encryption).
    private const int EntryBytes = 46 + 64;

    // The end records (zip64 ones too) and some room for a short archive comment.
    private const int EndBytes = 22 + 56 + 20 + 1024;

    private readonly string url;
    private readonly string cachePath;
    private readonly string password;
    private readonly UnpackBudget budget;
    private readonly ArchiveTail? fetchedTail;

    // What the download has written so far, for an unpacking that begins to follow it late.
    private readonly object following = new();
    private string? openedCache;
    private long cacheLength;
    private HotUpdateDownload_ForApp? download;
    private StreamingUnpack? streaming;

    // The file the tail came from, to be the one the body came from: each is a request of its own.
    private CachePrefixRecord? tailSource;

    // Set when the download has reported: a directory read after that is of no use.
    private bool reported;

    /// <summary>A transfer of <paramref name="pack"/>'s archive at <paramref name="url"/>; given <paramref name="fetchedTail"/> (the tail an earlier transfer of the pack fetched), it does not fetch the tail again.</summary>
    public WholeArchiveTransfer(AssetHotUpdateData pack, string url, string cachePath, string unpackFolder, string password, UnpackBudget budget, ArchiveTail? fetchedTail = null)
        : base(pack, unpackFolder)
    {
        this.url = url;
        this.cachePath = cachePath;
        this.password = password;
        this.budget = budget;
        this.fetchedTail = fetchedTail;
    }

    /// <inheritdoc />
    public override ulong ReceivedBytes => download?.GetDownloadSize() ?? 0;

    /// <inheritdoc />
    public override long BytesOnHand => download?.BytesOnHand ?? 0;

    /// <inheritdoc />
    public override void Start(TransferRound round)
    {
        round.Track(this);
        if (fetchedTail != null)
        {
            // The directory at hand costs no request: the unpacking follows the download whatever the size.
            Follow(fetchedTail.Directory, Pack.AssetSize >= Bridge.Settings.BuildSettings.Current.StreamingUnpackFromMB * 1024 * 1024 ? fetchedTail.Why : null);
            StartDownload(round);
            return;
        }

        StartDownload(round);

        // Archives under the setting (1 MB by default) are unpacked once complete: a tail would bring them little.
        if (Pack.AssetSize >= Bridge.Settings.BuildSettings.Current.StreamingUnpackFromMB * 1024 * 1024)
        {
            Download.Instance.StartTask(ReadDirectoryBesideTheDownload());
        }
    }

    // The archive's tail by one range request, sized from the pack's file list; a second one when
    // the directory (or a long archive comment) reaches further back. Its central directory lets
    // the unpacking follow the download, from the bytes already there; a download that ends first
    // makes it of no use.
    private FrameTask ReadDirectoryBesideTheDownload()
    {
        var names = Pack.MD5Codes.Select(c => c.fileName).ToList();
        string tailPath = cachePath + ".tail";
        ZipCentralDirectory? directory = null;
        string? why = null;
        long tailBytes = DirectoryBytes(names);
        for (int ask = 0; ask < 2 && directory == null && why == null && !reported; ask++)
        {
            FileStream? tail = null;
            RangeDownloadHandler? handler = null;
            WebRequest? request = null;
            try
            {
                tail = new FileStream(tailPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
                handler = RangeDownloadHandler.ForSuffix(tail.SafeFileHandle, tailBytes);
                request = new WebRequest(url, "GET", handler);
                request.SetRequestHeader("Range", handler.RangeHeader());

                // No longer than a download may stall: a tail that never comes only loses the unpacking beside the download.
                double stall = Bridge.Settings.BuildSettings.Current.DownloadStallSeconds;
                request.Timeout = (int)Math.Ceiling(stall > 0 ? stall : 20);
                request.Send();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
            }

            while (request is { IsDone: false })
            {
                if (reported)
                {
                    request.Abort();
                }

                yield return null;
            }

            // Reading a directory of a few thousand entries, and removing the tail's file, run beside the frames.
            var reading = Task.Run(() => ReadTail(request, handler, tail, tailPath, names));
            yield return new WaitUntil(() => reading.IsCompleted);
            var read = reading.GetAwaiter().GetResult();
            directory = read.Directory;
            tailSource = read.Source;
            why = read.Why ?? why;
            tailBytes = read.Needed ?? tailBytes;
        }

        if (reported || download!.IsFinished)
        {
            // The whole archive is here already: it is unpacked from the complete file.
            yield break;
        }

        Follow(directory, directory == null ? why ?? "its central directory lies further back than its tail gave twice" : null);
    }

    // The directory from a tail that has arrived, why there is none, or how many bytes of tail it needs.
    private static (ZipCentralDirectory? Directory, string? Why, long? Needed, CachePrefixRecord? Source) ReadTail(WebRequest? request, RangeDownloadHandler? handler, FileStream? tail, string tailPath, List<string> names)
    {
        try
        {
            if (request?.Result == WebRequestResult.Success && handler!.TotalLength > 0)
            {
                var source = new CachePrefixRecord { Url = request.Url, ETag = request.GetResponseHeader("ETag"), LastModified = request.GetResponseHeader("Last-Modified"), Length = handler.TotalLength };
                byte[] bytes = new byte[handler.TotalLength - handler.Start];
                RandomAccess.Read(tail!.SafeFileHandle, bytes, handler.Start);
                return ZipCentralDirectory.TryRead(bytes, handler.TotalLength, names, out var directory, out int needed)
                    ? (directory, null, null, source)
                    : (null, null, needed, source);
            }

            return (null, request == null ? null : request.Error ?? request.Result.ToString(), null, null);
        }
        catch (Exception e) when (e is ZipArchiveException or IOException)
        {
            return (null, e.Message, null, null);
        }
        finally
        {
            tail?.Dispose();
            File.Delete(tailPath);
        }
    }

    // With the archive's directory, the unpacking follows the download from what it has written;
    // without, why not goes to the log.
    private void Follow(ZipCentralDirectory? directory, string? why)
    {
        if (directory != null)
        {
            var follower = new StreamingUnpack(Pack, directory, UnpackFolder, password, budget);
            lock (following)
            {
                streaming = follower;
                if (openedCache != null)
                {
                    follower.Opened(openedCache, cacheLength);
                }
            }
        }
        else if (why != null)
        {
            TamskLogger.Log(LogHeader, "download " + Pack.AssetName + ": unpacked once complete (" + why + ").");
        }
    }

    // A data request of the download began with kept bytes of the cache file (main thread).
    private void CacheOpened(string path, long kept)
    {
        lock (following)
        {
            openedCache = path;
            cacheLength = kept;
            streaming?.Opened(path, kept);
        }
    }

    // The cache file holds this many bytes (the transfer's thread).
    private void CacheWritten(long length)
    {
        lock (following)
        {
            cacheLength = length;
            streaming?.Written(length);
        }
    }

    // What the directory of an archive of these files takes, folder entries included, with room to spare.
    private static long DirectoryBytes(List<string> names)
    {
        var folders = new HashSet<string>(StringComparer.Ordinal);
        long bytes = EndBytes;
        foreach (string name in names)
        {
            bytes += EntryBytes + System.Text.Encoding.UTF8.GetByteCount(name);
            for (int slash = name.LastIndexOf('/'); slash > 0; slash = name.LastIndexOf('/', slash - 1))
            {
                if (!folders.Add(name[..slash]))
                {
                    break;
                }

                bytes += EntryBytes + slash + 1;
            }
        }

        return bytes;
    }

    private void StartDownload(TransferRound round)
    {
        download = HotUpdateDownload_ForApp.HandingOverTheFile(
            url,
            cachePath,
            archive =>
            {
                reported = true;
                if (!round.Arrived(Pack))
                {
                    archive.Dispose();
                    return;
                }

                TamskLogger.Log(LogHeader, "download " + Pack.AssetName + " success, try create thread to unzip files.");
                if (tailSource != null && download?.Answered is { } body && tailSource.ContradictedBy(body) is string changed)
                {
                    // The directory read may not be this body's: the archive changed between the two requests.
                    streaming?.Abandon("its tail came from another file than its body: " + changed);
                }

                if (streaming?.Work != null && streaming.Abandoned == null)
                {
                    streaming.Finish(archive).ContinueWith(done => Streamed(round, archive, done), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                }
                else
                {
                    if (streaming?.Abandoned is { } why)
                    {
                        TamskLogger.Log(LogHeader, "unzip " + Pack.AssetName + " as it arrived stopped (" + why + "): unpacked again from the complete file.");
                    }

                    streaming?.Abandon("the download ended");
                    AfterStreaming(() =>
                    {
                        if (streaming == null || PackFolders.TryClear(UnpackFolder, Pack.AssetName!))
                        {
                            Unpack(round, archive);
                            return;
                        }

                        archive.Dispose();
                        round.UnpackReturned(Pack, "its unpacking folder cannot be cleared");
                    });
                }
            },
            error =>
            {
                reported = true;

                // The dialog only counts failed packs: the log is where support finds which address failed and why.
                TamskLogger.Error(LogHeader, $"download {Pack.AssetName} from {url} failed: {error}");
                streaming?.Abandon("the download failed");
                AfterStreaming(() => round.Ended(PackOutcome.Failed(Pack, error)));
            },
            Pack.AssetSize);
        download.CacheOpened = CacheOpened;
        download.CacheWritten = CacheWritten;
        Download.Instance.StartNewDownload(download);
    }

    // Runs on the main thread once the reader has stopped writing into the unpacking folder.
    private void AfterStreaming(Action next)
    {
        if (streaming?.Work is not { IsCompleted: false } work)
        {
            next();
            return;
        }

        Download.Instance.StartTask(WaitFor(work, next));
    }

    private static FrameTask WaitFor(Task work, Action next)
    {
        while (!work.IsCompleted)
        {
            yield return null;
        }

        next();
    }

    // The reader (and the runs that took over from it) ended with every byte there: done, or the complete file is unpacked as before.
    private void Streamed(TransferRound round, FileStream archive, Task<StreamingUnpackResult> done)
    {
        string assetName = Pack.AssetName!;
        Exception? failure = done.IsFaulted ? done.Exception!.GetBaseException() : done.Result.Failure;
        if (failure == null)
        {
            archive.Dispose();
            TamskLogger.Log("EditorResHotUpdate", assetName + " unzip finished : True");
            TamskLogger.Log(LogHeader, "unzip " + assetName + " finished.");
            round.UnpackReturned(Pack, null, WrittenDigests.ByName(done.Result.Files));
            return;
        }

        TamskLogger.Log(LogHeader, "unzip " + assetName + " as it arrived stopped (" + failure.Message + "): unpacked again from the complete file.");
        if (!PackFolders.TryClear(UnpackFolder, assetName))
        {
            archive.Dispose();
            round.UnpackReturned(Pack, "its unpacking folder cannot be cleared");
            return;
        }

        Unpack(round, archive);
    }

    /// <summary>Unpacks the archive into the unpacking folder; the pack's entries go in runs to several workers at once.</summary>
    private void Unpack(TransferRound round, FileStream archive)
    {
        string assetName = Pack.AssetName!;
        UnpackWorkers.Queue(
            () =>
            {
                var callback = new PackUnzipCallback(Pack);
                Zip.DecompressFileInParts(
                    archive,
                    UnpackFolder,
                    callback,
                    password,
                    budget,
                    UnpackWorkers.Count,
                    UnpackWorkers.Queue,
                    error =>
                    {
                        if (error != null)
                        {
                            TamskLogger.Error(LogHeader, "unzip " + assetName + " failed: " + error.Message);
                        }

                        TamskLogger.Log(LogHeader, "unzip " + assetName + " finished.");
                        string? problem = error?.Message ?? (callback.Succeeded ? null : "not every entry was unpacked");
                        round.UnpackReturned(Pack, problem, callback.Written);
                    },
                    Pack.MD5Codes.Select(c => c.fileName).ToList());
            });
    }
}
