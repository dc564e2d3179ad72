using System.Globalization;
using Bridge.FileSystem;
using Bridge.Logger;
using Engine.Platform;
using Engine.Time;
using Framework.Inner;

/// <summary>The download and unpack step: which packs change, the disk check, all downloads at once, unpacking on worker threads.</summary>
public static partial class AppResHotUpdate
{
    private const float BytesToMB = 0.0009765625f;

    // The disk check asks for more than this many MB free, whatever the download's size.
    private const int DiskMarginMB = 10;

    /// <summary>Chooses the packs to download and to delete, checks the disk, and downloads; with nothing to download it verifies at once.</summary>
    internal static FrameTask CheckAndTryDownloadAssets_IE()
    {
        var server = serverHotUpdateConfig!;

        // The names are distinct: a configuration that names a pack twice is refused when read.
        var remaining = new Dictionary<string, AssetHotUpdateData>(StringComparer.Ordinal);
        foreach (var pack in server.AllNormalAssets)
        {
            remaining[pack.AssetName!] = pack;
        }

        var toDownload = new List<AssetHotUpdateData>();
        var toDelete = new List<AssetHotUpdateData>();
        if (localHotUpdateConfig != null)
        {
            foreach (var local in localHotUpdateConfig.AllNormalAssets)
            {
                if (remaining.Remove(local.AssetName!, out var onServer))
                {
                    if (!string.Equals(onServer.AssetVer, local.AssetVer, StringComparison.Ordinal))
                    {
                        TamskLogger.Log(LogHeader, onServer.AssetName + " asset ver different, need update!");
                        toDownload.Add(onServer);
                    }
                }
                else
                {
                    toDelete.Add(local);
                }
            }
        }

        foreach (var pack in server.AllNormalAssets)
        {
            if (remaining.ContainsKey(pack.AssetName!))
            {
                toDownload.Add(pack);
            }
        }

        foreach (var pack in toDelete)
        {
            DeletePackFolder(pack);
        }

        if (toDownload.Count == 0)
        {
            yield return CheckFileMD5_IE();
            yield break;
        }

        long total = SumSizes(toDownload);
        int free = (int)Math.Clamp(DiskSpace.FreeMegabytes(), int.MinValue, int.MaxValue);
        int need = (int)MathF.Ceiling(ToMB(total));
        TamskLogger.Log(LogHeader, string.Format(CultureInfo.InvariantCulture, "Need update res size : {0} byte, need size : {1} M, diskRemain : {2} M", total, need, free));
        if (free < need || free <= DiskMarginMB)
        {
            ResourceHotUpdate.ProcessDiskSpaceNotEnough();
            yield break;
        }

        yield return DownloadAllAssets(toDownload, total);
    }

    /// <summary>
    /// Downloads every pack of <paramref name="allAssets"/> at once, unpacks each on a worker thread
    /// as it arrives, shows speed and progress, and offers the failed ones for retry; then verifies.
    /// </summary>
    internal static FrameTask DownloadAllAssets(List<AssetHotUpdateData> allAssets, long totalDownloadSize)
    {
        LaunchSteps.Enter(LaunchStep.Download, allAssets.Count);
        LoadingCanvas.Instance.SetMainInfo("下载更新资源");
        LoadingCanvas.Instance.SetProgress(0);

        // Ended however the round ends, so that a failed round's late reports unpack nothing.
        using var run = new PackDownloadRun(allAssets.Count);
        string dataFolder = DataFolder;
        string password = ResourceHotUpdate.ZipPassword;

        // What the packs may unpack to in all: the free space less the margin the disk check keeps.
        var budget = new UnpackBudget((DiskSpace.FreeMegabytes() - DiskMarginMB) * 1024 * 1024);
        foreach (var pack in allAssets)
        {
            StartPackDownload(run, pack, dataFolder, password, budget);
        }

        // The figures are this run's downloads alone: an earlier round's bytes are not counted again,
        // and a kept prefix counts as on hand but not as speed.
        float downloadCounter = 0;
        ulong preDownloadCache = run.ReceivedBytes();
        while (run.DownloadFileCount > 0)
        {
            downloadCounter += Clock.DeltaTime;
            ulong received = run.ReceivedBytes();
            long onHand = run.BytesOnHand();
            if (downloadCounter > 0.5f)
            {
                LoadingCanvas.Instance.SetSupInfo(SpeedText(received, preDownloadCache, onHand, totalDownloadSize));
                preDownloadCache = received;
                downloadCounter = 0;
            }

            LoadingCanvas.Instance.SetProgress(Progress(onHand, totalDownloadSize));
            InstallUnpackedPacks(run);
            yield return null;
        }

        LoadingCanvas.Instance.SetProgress(1);
        LoadingCanvas.Instance.SetSupInfo(string.Empty);
        if (run.UnzipFileCount > 0)
        {
            LaunchSteps.Enter(LaunchStep.Unpack, allAssets.Count);
            LoadingCanvas.Instance.SetMainInfo("等待资源解压");
        }

        while (run.UnzipFileCount > 0)
        {
            InstallUnpackedPacks(run);
            yield return null;
        }

        InstallUnpackedPacks(run);
        run.Close();
        if (run.DownloadFailedAssets.Count == 0)
        {
            yield return CheckFileMD5_IE();
            yield break;
        }

        bool isShowingQues = true;
        bool isRetry = false;
        LoadingCanvas.Instance.ShowQuestion(
            string.Format(CultureInfo.InvariantCulture, "文件下载失败！(文件数：{0})", run.DownloadFailedAssets.Count),
            "重试",
            () =>
            {
                isShowingQues = false;
                isRetry = true;
            },
            true,
            "退出",
            QuitGame);
        while (isShowingQues)
        {
            yield return null;
        }

        if (isRetry)
        {
            var failed = run.DownloadFailedAssets.ToList();
            yield return DownloadAllAssets(failed, SumSizes(failed));
        }
    }

    /// <summary>The speed line: MB received in the last half second (times two), MB still to come, MB in all.</summary>
    internal static string SpeedText(ulong received, ulong preDownloadCache, long onHand, long totalDownloadSize)
    {
        // The received total drops when downloads restart after the foreground returns: no speed then.
        float speed = received >= preDownloadCache ? ToMB(received - preDownloadCache) * 2 : 0f;
        long remaining = Math.Max(totalDownloadSize - Math.Max(onHand, 0), 0);
        return string.Format(CultureInfo.InvariantCulture, "下载更新资源，下载速度：{0:F1}M/s，剩余{1:F1}M/{2:F1}M", speed, ToMB(remaining), ToMB(Math.Max(totalDownloadSize, 0)));
    }

    /// <summary>The bar's fill: what is on hand over the total, at most full; 0 while there is no total to measure against.</summary>
    internal static float Progress(long onHand, long totalDownloadSize) =>
        totalDownloadSize > 0 ? Math.Clamp(onHand / (float)totalDownloadSize, 0f, 1f) : 0f;

    /// <summary>Bytes as megabytes in single precision, divided by 1024 twice.</summary>
    internal static float ToMB(float bytes) => bytes * BytesToMB * BytesToMB;

    private static long SumSizes(List<AssetHotUpdateData> packs)
    {
        long sum = 0;
        foreach (var pack in packs)
        {
            sum += pack.AssetSize;
        }

        return sum;
    }

    private static void StartPackDownload(PackDownloadRun run, AssetHotUpdateData pack, string dataFolder, string password, UnpackBudget budget)
    {
        string? folder = UntrustedPath.PackFolder(dataFolder, pack.AssetName);
        string url;
        try
        {
            url = string.Format(CultureInfo.InvariantCulture, pack.DownloadUrl!, pack.FolderName);
        }
        catch (Exception e) when (e is ArgumentNullException or FormatException)
        {
            url = string.Empty;
            TamskLogger.Error(LogHeader, $"the pack '{pack.AssetName}' has no usable download address ({pack.DownloadUrl}): {e.Message}");
        }

        // The address comes from the server: only the web is downloaded from, never a local file.
        if (url.Length > 0 && !(Uri.TryCreate(url, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)))
        {
            TamskLogger.Error(LogHeader, $"the pack '{pack.AssetName}' is not downloaded from an http or https address ({url}).");
            url = string.Empty;
        }

        if (folder == null || url.Length == 0)
        {
            run.Failed(pack);
            return;
        }

        string cachePath = Path.Combine(dataFolder, DataFolderNames.Temp, pack.AssetName + ".tmp");
        // The archive is unpacked from its cache file, read as the unpacking goes: a pack's archive
        // is never held in memory whole, however many packs arrive at once.
        var download = HotUpdateDownload_ForApp.HandingOverTheFile(
            url,
            cachePath,
            archive =>
            {
                if (run.Succeeded(pack))
                {
                    TamskLogger.Log(LogHeader, "download " + pack.AssetName + " success, try create thread to unzip files.");
                    QueueUnzip(run, pack, archive, password, budget);
                }
                else
                {
                    archive.Dispose();
                }
            },
            error =>
            {
                // The dialog only counts failed packs: the log is where support finds which address failed and why.
                TamskLogger.Error(LogHeader, $"download {pack.AssetName} from {url} failed: {error}");
                run.Failed(pack);
            });
        run.Track(download);
        Download.Instance.StartNewDownload(download);
    }

    /// <summary>
    /// Unpacks a pack on a worker into a folder of its own under "Temp", never into the pack's folder
    /// itself: the pack's folder is replaced whole on the main thread once every entry is out, so a
    /// failed unpacking leaves the installed pack as it was and nothing of its own behind.
    /// </summary>
    private static void QueueUnzip(PackDownloadRun run, AssetHotUpdateData pack, FileStream archive, string password, UnpackBudget budget)
    {
        string assetName = pack.AssetName!;
        string staging = UnpackFolder(pack);
        if (!TryClearPlace(staging, assetName))
        {
            archive.Dispose();
            run.UnzipReturned(pack, unpacked: false);
            return;
        }

        // The pack's entries are unpacked in runs on several workers: the last pack to arrive does
        // not wait on one worker alone while the others have nothing left.
        UnpackWorkers.Queue(
            () =>
            {
                var callback = new PackUnzipCallback(pack);
                Zip.DecompressFileInParts(
                    archive,
                    staging,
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
                        run.UnzipReturned(pack, error == null && callback.Succeeded);
                    });
            });
    }

    /// <summary>Puts every pack unpacked since the last call in place; one that failed, or cannot be put in place, fails like a download.</summary>
    private static void InstallUnpackedPacks(PackDownloadRun run)
    {
        while (run.TryTakeUnpacked(out var pack, out bool unpacked))
        {
            string staging = UnpackFolder(pack);
            if (unpacked && TryReplacePackFolder(pack, staging))
            {
                continue;
            }

            TamskLogger.Error(LogHeader, "the pack " + pack.AssetName + " was not unpacked; it counts as a failed download.");
            TryClearPlace(staging, pack.AssetName!);
            run.UnpackFailed(pack);
        }
    }

    /// <summary>
    /// Replaces the pack's folder, or a file or link standing where it must go, with the unpacked
    /// folder: the old one is renamed aside first and deleted last, so the pack's folder is missing
    /// only between two renames.
    /// </summary>
    private static bool TryReplacePackFolder(AssetHotUpdateData pack, string staging)
    {
        string folder = Path.Combine(DataFolder, pack.AssetName!);
        string aside = Path.Combine(TempFolder, pack.AssetName + ".old");
        try
        {
            if (!TryClearPlace(aside, pack.AssetName!))
            {
                return false;
            }

            if (new FileInfo(folder).LinkTarget != null || File.Exists(folder))
            {
                File.Move(folder, aside);
            }
            else if (Directory.Exists(folder))
            {
                Directory.Move(folder, aside);
            }

            Directory.Move(staging, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TamskLogger.Error(LogHeader, "the pack " + pack.AssetName + " cannot be put in place: " + e.Message);
            return false;
        }

        TryClearPlace(aside, pack.AssetName!);
        return true;
    }

    /// <summary>Removes whatever stands at <paramref name="path"/> (a folder, a file or a link); false when it cannot be removed.</summary>
    private static bool TryClearPlace(string path, string assetName)
    {
        try
        {
            if (new FileInfo(path).LinkTarget != null || FileSystem.Current.FileExist(path))
            {
                File.Delete(path);
            }
            else
            {
                FileSystem.Current.DeleteDirectory(path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TamskLogger.Error(LogHeader, $"the unpacking place of {assetName} ({path}) cannot be cleared: {e.Message}");
            return false;
        }
    }

    /// <summary>Where a pack is unpacked before it replaces its folder.</summary>
    private static string UnpackFolder(AssetHotUpdateData pack) => Path.Combine(TempFolder, pack.AssetName + ".unpack");
}
