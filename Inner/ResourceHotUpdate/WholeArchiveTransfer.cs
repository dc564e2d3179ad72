using Bridge.Logger;
using Framework.Inner;

/// <summary>
/// A pack's whole archive, downloaded resumably into its cache file under "Temp" and then unpacked
/// from that file (never held in memory whole) in runs of entries on the unpack workers.
/// </summary>
internal sealed class WholeArchiveTransfer : PackTransfer
{
    private const string LogHeader = "AppResHotUpdate";

    private readonly string url;
    private readonly string cachePath;
    private readonly string password;
    private readonly UnpackBudget budget;
    private HotUpdateDownload_ForApp? download;

    public WholeArchiveTransfer(AssetHotUpdateData pack, string url, string cachePath, string unpackFolder, string password, UnpackBudget budget)
        : base(pack, unpackFolder)
    {
        this.url = url;
        this.cachePath = cachePath;
        this.password = password;
        this.budget = budget;
    }

    /// <inheritdoc />
    public override ulong ReceivedBytes => download?.GetDownloadSize() ?? 0;

    /// <inheritdoc />
    public override long BytesOnHand => download?.BytesOnHand ?? 0;

    /// <inheritdoc />
    public override void Start(TransferRound round)
    {
        download = HotUpdateDownload_ForApp.HandingOverTheFile(
            url,
            cachePath,
            archive =>
            {
                if (!round.Arrived(Pack))
                {
                    archive.Dispose();
                    return;
                }

                TamskLogger.Log(LogHeader, "download " + Pack.AssetName + " success, try create thread to unzip files.");
                Unpack(round, archive);
            },
            error =>
            {
                // The dialog only counts failed packs: the log is where support finds which address failed and why.
                TamskLogger.Error(LogHeader, $"download {Pack.AssetName} from {url} failed: {error}");
                round.Ended(PackOutcome.Failed(Pack, error));
            });
        round.Track(this);
        Download.Instance.StartNewDownload(download);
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
                        round.UnpackReturned(Pack, problem);
                    },
                    Pack.MD5Codes.Select(c => c.fileName).ToList());
            });
    }
}
