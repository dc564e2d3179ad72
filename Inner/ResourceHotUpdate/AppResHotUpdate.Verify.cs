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
            var checkNotPassFolders = new List<AssetHotUpdateData>();
            foreach (var pack in server.AllNormalAssets)
            {
                yield return CheckSingleFolderMD5Files_IE(pack, checkNotPassFolders);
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
            // Written and flushed to disk beside the frames; the frame loop goes on meanwhile.
            var writing = Task.Run(() => WriteCachedConfig(server));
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
    /// package serves it). The digests are computed on worker threads, several files ahead of the
    /// check, so a large file never stalls the frame loop: a frame takes every digest that is ready
    /// (within a short budget), and while none is, the frame loop rests instead of spinning.
    /// </summary>
    internal static FrameTask CheckSingleFolderMD5Files_IE(AssetHotUpdateData updateData, List<AssetHotUpdateData> checkNotPassFolders)
    {
        string dataFolder = DataFolder;
        string? folder = UntrustedPath.PackFolder(dataFolder, updateData.AssetName);
        if (folder == null)
        {
            TamskLogger.Error(LogHeader, $"the pack name '{updateData.AssetName}' is not a plain folder name");
            checkNotPassFolders.Add(updateData);
            yield break;
        }

        if (!FileSystem.Current.DirectoryExist(folder))
        {
            yield break;
        }

        var codes = updateData.MD5Codes;
        var frame = RealTimer.StartNew();
        var ahead = new Dictionary<int, Task<string?>>();
        int scheduled = 0;
        for (int i = 0; i < codes.Count; i++)
        {
            var entry = codes[i];

            // Keep a window of checks in flight, each the file's existence and digest (null when
            // missing); a file is reported when its turn comes, in list order.
            for (; scheduled < codes.Count && scheduled < i + HashWindow; scheduled++)
            {
                if (UntrustedPath.PackFile(dataFolder, updateData.AssetName, codes[scheduled].fileName) is { } upcoming)
                {
                    ahead[scheduled] = CheckOnWorker(upcoming);
                }
            }

            if (!ahead.Remove(i, out var digest))
            {
                TamskLogger.Error(LogHeader, "file (" + entry.fileName + ") lies outside its pack's folder!");
                checkNotPassFolders.Add(updateData);
                yield break;
            }

            if (!digest.IsCompleted)
            {
                yield return new WaitUntil(() => digest.IsCompleted);
                frame.Restart();
            }

            if (!digest.IsCompletedSuccessfully)
            {
                // A file that cannot be read counts as a missing one.
                TamskLogger.Error(LogHeader, "file (" + entry.fileName + ") cannot be read! " + digest.Exception?.InnerException?.Message);
                checkNotPassFolders.Add(updateData);
                yield break;
            }

            if (digest.Result is not { } localMD5Code)
            {
                TamskLogger.Error(LogHeader, "file (" + entry.fileName + ") missing!");
                checkNotPassFolders.Add(updateData);
                yield break;
            }

            if (!string.Equals(localMD5Code, entry.md5Code, StringComparison.Ordinal))
            {
                TamskLogger.Error(LogHeader, "file md5 code check not pass, targetMD5Code : " + entry.md5Code + ", localMD5Code : " + localMD5Code);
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

    // What one frame may spend on taking ready digests and logging them: the loading screen keeps
    // its frame rate while a warm start checks thousands of files in a few dozen frames.
    private static readonly TimeSpan VerifyFrameBudget = TimeSpan.FromMilliseconds(4);

    // Digests in flight ahead of the check. A frame that finds none ready rests about a millisecond,
    // in which every core hashes many small files: the window keeps them all busy meanwhile.
    private static readonly int HashWindow = Math.Clamp(Environment.ProcessorCount * 32, 64, 512);

    private static Task<string?> CheckOnWorker(string path) =>
        Task.Run(() => FileSystem.Current.FileExist(path) ? ExtensionForMD5.GetMD5HashFromFile(path) : null);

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

    /// <summary>The write of <see cref="TryWriteCachedConfig"/> without its log line, for a worker.</summary>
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
