using System.Globalization;
using Bridge.Logger;
using Engine.Platform;
using Engine.Time;
using Framework.Inner;

/// <summary>The transfer step: the disk check, then rounds of transfers (all packs at once, each unpacked as it arrives) until every pack is in place.</summary>
public static partial class AppResHotUpdate
{
    private const float BytesToMB = 0.0009765625f;

    // The disk check asks for more than this many MB free, whatever the download's size.
    private const int DiskMarginMB = 10;

    /// <summary>
    /// Transfers every pack of <paramref name="allAssets"/>, all at once, each unpacked as it
    /// arrives and put in place; the packs that did not get there are offered again, round after
    /// round, until every one is in place (or the player quits). With
    /// <paramref name="wholeArchivesOnly"/> no pack is fetched in pieces: after a failed verification
    /// the installed files are not to be trusted.
    /// </summary>
    internal static FrameTask DownloadAllAssets(List<AssetHotUpdateData> allAssets, long totalDownloadSize, bool wholeArchivesOnly = false)
    {
        var packs = allAssets;
        long total = totalDownloadSize;
        while (packs.Count > 0)
        {
            // Ended however the round ends, so that a failed round's late reports unpack nothing.
            using var round = new TransferRound(packs);
            yield return TransferRound_IE(round, total, wholeArchivesOnly);
            packs = round.NotDone();
            if (packs.Count == 0)
            {
                yield break;
            }

            yield return LaunchQuestion.RetryOrQuit_IE(DialogTexts.DownloadFailed(packs.Count));
            total = SumSizes(packs);
        }
    }

    /// <summary>
    /// The disk check: the archives, and more than <see cref="DiskMarginMB"/> MB whatever their
    /// size. The unpacked files are not counted (the unpacking keeps its own budget).
    /// </summary>
    internal static bool HasRoomFor(List<AssetHotUpdateData> packs, out int neededMB, out int freeMB)
    {
        long total = SumSizes(packs);
        int free = (int)Math.Clamp(DiskSpace.FreeMegabytes(), int.MinValue, int.MaxValue);
        int need = (int)MathF.Ceiling(ToMB(total));
        TamskLogger.Log(LogHeader, string.Format(CultureInfo.InvariantCulture, "Need update res size : {0} byte, need size : {1} M, diskRemain : {2} M", total, need, free));

        // The room the player must make: the archives, and never less than the margin.
        neededMB = Math.Max(need, DiskMarginMB + 1);
        freeMB = free;
        return free >= need && free > DiskMarginMB;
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

    // The pack as the last verified release installed it, when its label has changed since.
    private static AssetHotUpdateData? InstalledPack(AssetHotUpdateData pack) =>
        localHotUpdateConfig?.AllNormalAssets.FirstOrDefault(p => string.Equals(p.AssetName, pack.AssetName, StringComparison.Ordinal) && !string.Equals(p.AssetVer, pack.AssetVer, StringComparison.Ordinal));

    private static long SumSizes(List<AssetHotUpdateData> packs)
    {
        long sum = 0;
        foreach (var pack in packs)
        {
            sum += pack.AssetSize;
        }

        return sum;
    }

    /// <summary>
    /// One round: every transfer started at once, speed and progress while they run, then the wait
    /// for the last unpackings; each pack unpacked is put in place as soon as the main thread sees it.
    /// </summary>
    private static FrameTask TransferRound_IE(TransferRound round, long totalDownloadSize, bool wholeArchivesOnly)
    {
        LaunchSteps.Enter(LaunchStep.Download, round.Packs.Count);
        LoadingScreen.SetMainInfo("下载更新资源");
        LoadingScreen.SetProgress(0);
        string dataFolder = DataFolder;
        string password = ResourceHotUpdate.ZipPassword;

        // What the packs may unpack to in all: the free space less the margin the disk check keeps.
        var budget = new UnpackBudget((DiskSpace.FreeMegabytes() - DiskMarginMB) * 1024 * 1024);
        foreach (var pack in round.Packs)
        {
            WrittenDigests.Forget(pack.AssetName!);
            var transfer = UpdatePlan.TransferFor(pack, wholeArchivesOnly ? null : InstalledPack(pack), dataFolder, password, budget, out string? refusal);
            if (transfer == null)
            {
                round.Ended(PackOutcome.Refused(pack, refusal!));
            }
            else if (!PackFolders.TryClear(transfer.UnpackFolder, pack.AssetName!))
            {
                round.Ended(PackOutcome.Failed(pack, "its unpacking folder cannot be cleared"));
            }
            else
            {
                transfer.Start(round);
            }
        }

        // The figures are this round's transfers alone: an earlier round's bytes are not counted
        // again, and a kept prefix counts as on hand but not as speed.
        float downloadCounter = 0;
        ulong preDownloadCache = round.ReceivedBytes();
        while (round.Transferring > 0)
        {
            downloadCounter += Clock.DeltaTime;
            ulong received = round.ReceivedBytes();
            long onHand = round.BytesOnHand();

            // A pack fetched in pieces brings what its plan says, known once its directory is read.
            long expected = round.ExpectedBytes(totalDownloadSize);
            if (downloadCounter > 0.5f)
            {
                LoadingScreen.SetSupInfo(SpeedText(received, preDownloadCache, onHand, expected));
                preDownloadCache = received;
                downloadCounter = 0;
            }

            LoadingScreen.SetProgress(Progress(onHand, expected));
            InstallUnpackedPacks(round, dataFolder);
            yield return null;
        }

        LoadingScreen.SetProgress(1);
        LoadingScreen.SetSupInfo(string.Empty);
        if (round.Unpacking > 0)
        {
            LaunchSteps.Enter(LaunchStep.Unpack, round.Packs.Count);
            LoadingScreen.SetMainInfo("等待资源解压");
        }

        while (round.Unpacking > 0)
        {
            InstallUnpackedPacks(round, dataFolder);
            yield return null;
        }

        InstallUnpackedPacks(round, dataFolder);
    }

    /// <summary>Puts every pack unpacked since the last call in place; one that failed, or cannot be put in place, fails like a download.</summary>
    private static void InstallUnpackedPacks(TransferRound round, string dataFolder)
    {
        while (round.TryTakeUnpacked(out var pack, out string? problem, out var written))
        {
            string unpacked = PackFolders.UnpackFolder(dataFolder, pack);
            problem ??= PackFolders.TryReplace(dataFolder, pack, unpacked);
            if (problem == null)
            {
                WrittenDigests.Installed(pack.AssetName!, written);
                InstallOrder.Swapped();
                round.Settle(PackOutcome.Done(pack));
                continue;
            }

            TamskLogger.Error(LogHeader, "the pack " + pack.AssetName + " was not unpacked; it counts as a failed download.");
            PackFolders.TryClear(unpacked, pack.AssetName!);
            round.Settle(PackOutcome.Failed(pack, problem));
        }
    }
}
