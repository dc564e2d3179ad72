using Bridge.FileSystem;
using Bridge.Logger;
using Engine.Tasks;
using Engine.Time;

/// <summary>The verification step: every listed file of every pack against its MD5 code, then the new cached configuration.</summary>
public static partial class AppResHotUpdate
{
    /// <summary>
    /// Verifies every pack of the server's configuration, fetching the failing ones again at the
    /// player's word until all pass; then caches the configuration, writes the pack list and ends the update.
    /// </summary>
    internal static FrameTask CheckFileMD5_IE()
    {
        yield return VerifyUntilEveryPackPasses_IE();

        // Verified: from now on only reading a file tells what it holds.
        WrittenDigests.Clear();
        yield return InstallVerifiedRelease_IE();
    }

    /// <summary>The verification step: every pack checked; the failing ones offered for download again, then everything checked again, until every pack passes.</summary>
    private static FrameTask VerifyUntilEveryPackPasses_IE()
    {
        var server = serverHotUpdateConfig!;
        while (true)
        {
            LaunchSteps.Enter(LaunchStep.Verify, server.AllNormalAssets.Count);
            LoadingScreen.SetMainInfo("校验资源正确性");
            InstallOrder.FlushSwaps(DataFolder);
            var checkNotPassFolders = new List<AssetHotUpdateData>();
            using (var hashing = new VerificationHashing(DataFolder, server.AllNormalAssets))
            {
                for (int p = 0; p < server.AllNormalAssets.Count; p++)
                {
                    yield return CheckSingleFolderMD5Files_IE(server.AllNormalAssets[p], checkNotPassFolders, hashing, p);
                }
            }

            if (checkNotPassFolders.Count == 0)
            {
                yield break;
            }

            // The failing packs' folders are not emptied first: each is replaced whole once it has arrived again.
            yield return LaunchQuestion.RetryOrQuit_IE(DialogTexts.VerificationFailed(checkNotPassFolders.Count), DialogTexts.DownloadAgain);
            yield return DownloadAllAssets(checkNotPassFolders, SumSizes(checkNotPassFolders), wholeArchivesOnly: true);
        }
    }

    /// <summary>
    /// The install step: the verified configuration cached (a write that fails is asked about and
    /// retried; a full disk ends the update), the package's shop version recorded, the pack list
    /// written, and the update over.
    /// </summary>
    private static FrameTask InstallVerifiedRelease_IE()
    {
        var server = serverHotUpdateConfig!;
        while (true)
        {
            // Written beside the frames, once the swaps are on the disk; the frame loop goes on meanwhile.
            var swapsFlushed = InstallOrder.SwapsFlushed;
            var writing = Task.Run(() => WriteInstalledConfig(server, swapsFlushed));
            yield return new WaitUntil(() => writing.IsCompleted);
            if (writing.GetAwaiter().GetResult() is not Exception problem)
            {
                break;
            }

            LogCachingFailure(problem);
            if (IsDiskFull(problem))
            {
                // Nothing is recorded; the user can only make room and start again.
                ResourceHotUpdate.ProcessDiskSpaceNotEnough();
                yield break;
            }

            // Any other cause is named: the disk-full text would send the player the wrong way.
            yield return LaunchQuestion.RetryOrQuit_IE(DialogTexts.CachingFailed(DialogTexts.CachingCause));
        }

        RecordInstalledShopVer();
        TamskLogger.Log(LogHeader, "all asset download over, write config to local.");
        yield return ResourceHotUpdate.TryCreateAllPackData_IE(server);
        LoadingScreen.SetMainInfo("资源更新完成");
        ResourceHotUpdate.IsUpdateOver = true;
    }

    /// <summary>
    /// Verifies one pack file by file, in list order, and adds it to <paramref name="checkNotPassFolders"/>
    /// at the first file that is missing, unreadable or different. A pack without a folder passes (the
    /// package serves it).
    /// </summary>
    internal static FrameTask CheckSingleFolderMD5Files_IE(AssetHotUpdateData updateData, List<AssetHotUpdateData> checkNotPassFolders)
    {
        using var hashing = new VerificationHashing(DataFolder, [updateData]);
        yield return CheckSingleFolderMD5Files_IE(updateData, checkNotPassFolders, hashing, 0);
    }

    /// <summary>
    /// The check of the <paramref name="index"/>-th pack of <paramref name="hashing"/>: its digests
    /// are computed on worker threads ahead of the check, so a large file never stalls the frame
    /// loop; a frame takes every digest that is ready (within a short budget), and while none is,
    /// the frame loop rests instead of spinning.
    /// </summary>
    private static FrameTask CheckSingleFolderMD5Files_IE(AssetHotUpdateData updateData, List<AssetHotUpdateData> checkNotPassFolders, VerificationHashing hashing, int index)
    {
        if (UntrustedPath.PackFolder(DataFolder, updateData.AssetName) == null)
        {
            TamskLogger.Error(LogHeader, $"the pack name '{updateData.AssetName}' is not a plain folder name");
            checkNotPassFolders.Add(updateData);
            yield break;
        }

        if (!hashing.HasFolder(index))
        {
            yield break;
        }

        var codes = updateData.MD5Codes;
        var frame = RealTimer.StartNew();
        for (int i = 0; i < codes.Count; i++)
        {
            var entry = codes[i];
            if (hashing.Result(index, i) == null)
            {
                int file = i;
                yield return new WaitUntil(() => hashing.Result(index, file) != null);
                frame.Restart();
            }

            string? problem = Problem(entry, hashing.Result(index, i)!);
            if (problem != null)
            {
                TamskLogger.Error(LogHeader, problem);
                hashing.StopPack(index);
                checkNotPassFolders.Add(updateData);
                yield break;
            }

            TamskLogger.Log(LogHeader, "file (" + entry.fileName + ") md5 code check pass!");
            if (frame.Elapsed >= VerifyFrameBudget)
            {
                yield return null;
                frame.Restart();
            }
        }
    }

    // The error line of a file that fails its check, or null when it passes.
    private static string? Problem(File2MD5Code entry, FileCheck check)
    {
        if (check.IsOutside)
        {
            return "file (" + entry.fileName + ") lies outside its pack's folder!";
        }

        if (check.Error != null)
        {
            // A file that cannot be read counts as a missing one.
            return "file (" + entry.fileName + ") cannot be read! " + check.Error.Message;
        }

        if (check.Digest is not { } localMD5Code)
        {
            return "file (" + entry.fileName + ") missing!";
        }

        return string.Equals(localMD5Code, entry.md5Code, StringComparison.Ordinal)
            ? null
            : "file md5 code check not pass, targetMD5Code : " + entry.md5Code + ", localMD5Code : " + localMD5Code;
    }

    // What one frame may spend on taking ready digests and logging them: the loading screen keeps
    // its frame rate while a warm start checks thousands of files in a few dozen frames.
    private static readonly TimeSpan VerifyFrameBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>
    /// Replaces the cached configuration whole, so that a process killed while writing still finds
    /// the previous configuration. A write that fails leaves the previous one in place and returns why.
    /// </summary>
    private static Exception? TryWriteCachedConfig(HotUpdateConfig server)
    {
        var problem = WriteCachedConfig(server);
        if (problem != null)
        {
            LogCachingFailure(problem);
        }

        return problem;
    }

    /// <summary>
    /// The install's write of the verified configuration, for a worker: once the swaps are on the
    /// disk, renamed in place without waiting for its bytes, which are flushed afterwards (see
    /// <see cref="InstallOrder"/>).
    /// </summary>
    private static Exception? WriteInstalledConfig(HotUpdateConfig server, Task? swapsFlushed)
    {
        string path = Path.Combine(DataFolder, ResourceHotUpdate.HotUpdateCfgCacheFileName);
        try
        {
            string text = HotUpdateConfigJson.Write(server);
            if (swapsFlushed != null)
            {
                try
                {
                    swapsFlushed.GetAwaiter().GetResult();
                }
                catch (IOException)
                {
                    // A retry after a failed flush flushes again.
                    Engine.Platform.DurableFolder.Flush(DataFolder);
                }
            }
            Engine.Platform.AtomicFile.ReplaceTextUnflushed(path, text);
            Bridge.HotUpdate.CachedManifest.Replaced(text);
            InstallOrder.FlushAfterward(path, DataFolder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    /// <summary>The write of <see cref="TryWriteCachedConfig"/> without its log line, flushed to the disk before its rename.</summary>
    private static Exception? WriteCachedConfig(HotUpdateConfig server)
    {
        string path = Path.Combine(DataFolder, ResourceHotUpdate.HotUpdateCfgCacheFileName);
        try
        {
            string text = HotUpdateConfigJson.Write(server);
            FileSystem.Current.ReplaceAllText(path, text);
            Bridge.HotUpdate.CachedManifest.Replaced(text);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    private static void LogCachingFailure(Exception e) => TamskLogger.Error(LogHeader, "the verified configuration cannot be cached: " + e.Message);

    /// <summary>
    /// ENOSPC or the disk-full codes where the exception carries them; otherwise (the runtime's own
    /// disk-full message has no code) a disk without a free megabyte left.
    /// </summary>
    internal static bool IsDiskFull(Exception e) =>
        e is IOException && (e.HResult == 28 || (e.HResult & 0xFFFF) is 0x70 or 0x27 || Engine.Platform.DiskSpace.FreeMegabytes() < 1);
}
