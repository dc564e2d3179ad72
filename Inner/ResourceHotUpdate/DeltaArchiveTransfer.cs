using System.Globalization;
using Bridge.Logger;
using Bridge.Settings;
using Framework.Inner;

/// <summary>
/// A changed pack fetched in pieces: only the entries of its new archive that the installed pack
/// cannot give are fetched, by byte ranges (<see cref="PackDeltaDownload"/>); the new folder starts
/// from the installed files the new configuration keeps and gets the fetched entries unpacked into
/// it, then is verified and swapped in whole like any other. Where the pieces cannot be had (a
/// server that answers ranges whole, an archive whose directory cannot be read, a plan that would
/// save little), the whole archive is fetched instead: the folder it gives is the same.
/// </summary>
internal sealed class DeltaArchiveTransfer : PackTransfer
{
    private const string LogHeader = "AppResHotUpdate";

    private readonly string url;
    private readonly string dataFolder;
    private readonly string password;
    private readonly UnpackBudget budget;
    private readonly PackDeltaDownload delta;
    private PackTransfer? whole;
    private TransferRound? round;

    public DeltaArchiveTransfer(AssetHotUpdateData pack, AssetHotUpdateData installed, string url, string dataFolder, string password, UnpackBudget budget)
        : base(pack, PackFolders.UnpackFolder(dataFolder, pack))
    {
        this.url = url;
        this.dataFolder = dataFolder;
        this.password = password;
        this.budget = budget;
        double stall = BuildSettings.Current.DownloadStallSeconds;
        delta = new PackDeltaDownload(url, DeltaCacheFile(dataFolder, pack), PackDeltaAssembly.MustFetch(installed.MD5Codes, pack.MD5Codes, InstalledFolder), stall > 0 ? stall : 20, outcome => Finished(round!, outcome), pack.MD5Codes.Select(c => c.fileName).ToList());
    }

    /// <inheritdoc />
    public override ulong ReceivedBytes => whole?.ReceivedBytes ?? (ulong)delta.BytesFetched;

    /// <inheritdoc />
    public override long BytesOnHand => whole?.BytesOnHand ?? delta.BytesOnHand;

    /// <inheritdoc />
    public override long ExpectedBytes => whole?.ExpectedBytes ?? delta.PlannedBytes ?? Pack.AssetSize;

    private string InstalledFolder => Path.Combine(dataFolder, Pack.AssetName!);

    /// <summary>
    /// Whether a pack can be fetched in pieces: it is installed (as a real folder, not a link), and
    /// both configurations list its files, which say what the installed folder can give.
    /// </summary>
    public static bool Applies(AssetHotUpdateData pack, AssetHotUpdateData? installed, string dataFolder)
    {
        if (installed == null || installed.MD5Codes.Count == 0 || pack.MD5Codes.Count == 0)
        {
            return false;
        }

        string folder = Path.Combine(dataFolder, pack.AssetName!);
        return Directory.Exists(folder) && new DirectoryInfo(folder).LinkTarget == null;
    }

    /// <summary>The delta cache file of a pack, beside its whole-archive cache.</summary>
    public static string DeltaCacheFile(string dataFolder, AssetHotUpdateData pack) =>
        Path.Combine(dataFolder, DataFolderNames.Temp, pack.AssetName + ".delta");

    /// <inheritdoc />
    public override void Start(TransferRound round)
    {
        this.round = round;
        round.Track(this);
        Download.Instance.StartNewDownload(delta);
    }

    private void Finished(TransferRound round, PackDeltaOutcome outcome)
    {
        switch (outcome.Kind)
        {
            case PackDeltaOutcomeKind.Ready:
                var plan = outcome.Plan!;
                TamskLogger.Log(LogHeader, string.Format(CultureInfo.InvariantCulture, "download {0}: {1} entries fetched in {2} ranges ({3} of the archive's {4} bytes), {5} kept from the installed pack.", Pack.AssetName, plan.Parts.Sum(p => p.Names.Count), plan.Ranges.Count, plan.FetchBytes, plan.ArchiveLength, plan.Kept.Count));
                if (round.Arrived(Pack))
                {
                    Unpack(round, plan);
                }

                break;
            case PackDeltaOutcomeKind.WholeArchive:
                TamskLogger.Log(LogHeader, "download " + Pack.AssetName + ": the whole archive is fetched (" + outcome.Reason + ").");
                PackDeltaDownload.Forget(DeltaCacheFile(dataFolder, Pack));
                whole = new WholeArchiveTransfer(Pack, url, PackFolders.CacheFile(dataFolder, Pack), UnpackFolder, password, budget, new ArchiveTail(delta.Directory, outcome.Reason));
                whole.Start(round);
                break;
            case PackDeltaOutcomeKind.Unusable:
                // As for a whole archive that cannot be unpacked: it arrived, its unpacking failed.
                TamskLogger.Error(LogHeader, "unzip " + Pack.AssetName + " failed: " + outcome.Reason);
                PackDeltaDownload.Forget(DeltaCacheFile(dataFolder, Pack));
                if (round.Arrived(Pack))
                {
                    round.UnpackReturned(Pack, outcome.Reason);
                }

                break;
            default:
                TamskLogger.Error(LogHeader, $"download {Pack.AssetName} from {url} failed: {outcome.Reason}");
                round.Ended(PackOutcome.Failed(Pack, outcome.Reason));
                break;
        }
    }

    private void Unpack(TransferRound round, PackDeltaPlan plan)
    {
        string cache = DeltaCacheFile(dataFolder, Pack);
        UnpackWorkers.Queue(
            () =>
            {
                string? started = PackDeltaAssembly.StartFolder(plan, InstalledFolder, UnpackFolder, Pack.MD5Codes);
                if (started != null)
                {
                    TamskLogger.Error(LogHeader, "unzip " + Pack.AssetName + " failed: " + started);
                    round.UnpackReturned(Pack, started);
                    return;
                }

                FileStream archive;
                try
                {
                    archive = new FileStream(cache, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    round.UnpackReturned(Pack, "the delta cache cannot be read: " + e.Message);
                    return;
                }

                var callback = new PackUnzipCallback(Pack);
                var layout = ZipArchiveLayout.OfParts(new HashSet<string>(plan.Links, StringComparer.Ordinal), plan.Parts);
                Zip.DecompressParts(archive, UnpackFolder, callback, password, budget, layout, UnpackWorkers.Queue, error =>
                {
                    if (error != null)
                    {
                        TamskLogger.Error(LogHeader, "unzip " + Pack.AssetName + " failed: " + error.Message);
                    }

                    TamskLogger.Log(LogHeader, "unzip " + Pack.AssetName + " finished.");
                    string? problem = error?.Message ?? (callback.Succeeded ? null : "not every entry was unpacked");
                    if (problem == null)
                    {
                        PackDeltaDownload.Forget(cache);
                    }

                    // Only the fetched entries have digests: the kept files are read by the verification.
                    round.UnpackReturned(Pack, problem, callback.Written);
                });
            });
    }
}
