using System.Globalization;
using Bridge.FileSystem;
using Bridge.HotUpdate;
using Bridge.Logger;
using Engine;
using Engine.Tasks;
using Engine.Time;

/// <summary>
/// The device flow of the resource hot update. <see cref="Start_IE"/> is its step driver, the one
/// place where the order of the steps is written; the steps are here (the configurations), in the
/// transfer file (disk check, transfer rounds, unpacking) and in the verification file (verify, install).
/// </summary>
public static partial class AppResHotUpdate
{
    private const string LogHeader = "AppResHotUpdate";

    // Bytes up to which a configuration is logged whole: every real manifest, where a hostile or
    // broken one of many megabytes costs one line a start.
    private const int ConfigLogLimit = 1024 * 1024;

    private static readonly HostSlot<HotUpdateConfig?> ServerConfig = new();
    private static readonly HostSlot<HotUpdateConfig?> LocalConfig = new();
    private static readonly HostSlot<HotUpdateConfig?> InpackConfig = new();

#pragma warning disable IDE1006 // The names the game's code uses, letter for letter, now kept per host.
    /// <summary>The server's configuration: the packs that must be present after the update.</summary>
    public static HotUpdateConfig? serverHotUpdateConfig
    {
        get => ServerConfig.Value;
        set => ServerConfig.Value = value;
    }

    /// <summary>The state of the data folder as of the last successful update (the cached file, else the packaged one).</summary>
    public static HotUpdateConfig? localHotUpdateConfig
    {
        get => LocalConfig.Value;
        set => LocalConfig.Value = value;
    }

    /// <summary>The configuration built into the installed package.</summary>
    public static HotUpdateConfig? inpackHotUpdateConfig
    {
        get => InpackConfig.Value;
        set => InpackConfig.Value = value;
    }
#pragma warning restore IDE1006

    /// <summary>
    /// The resource update, step by step: fetch the server's configuration (and read the cached
    /// and the packaged one), plan what changes, transfer and unpack the changed packs, verify every
    /// pack, install the verified release. Each step that can fail asks the player and loops on
    /// "重试"; a step that cannot go on ends the update without it being over.
    /// </summary>
    public static FrameTask Start_IE()
    {
        LaunchSteps.Enter(LaunchStep.Configuration);
        LoadingScreen.SetMainInfo("检查游戏更新");
        ResourceHotUpdate.ResHotUpdateStartTimeRecord = Clock.Time;
        WrittenDigests.Clear();
        PrepareTempFolder();

        // Fetch: the server's configuration, then the cached and the packaged one.
        yield return LoadServerHotUpdateConfig_IE();
        yield return LoadLocalHotUpdateConfig_IE();
        yield return LoadInPackHotUpdateConfig_IE();

        // Plan, transfer and unpack, then verify and install.
        yield return CheckAndTryDownloadAssets_IE();
    }

    /// <summary>
    /// The steps after the configurations: plan which packs change and which go (how each is
    /// fetched, in pieces or whole, is chosen in UpdatePlan.TransferFor), check the disk, transfer
    /// and unpack every changed pack at once, then verify every pack (one that fails is
    /// transferred again) and install the verified release.
    /// </summary>
    internal static FrameTask CheckAndTryDownloadAssets_IE()
    {
        var plan = UpdatePlan.Make(serverHotUpdateConfig!, localHotUpdateConfig);
        foreach (var pack in plan.ToDelete)
        {
            DeletePackFolder(pack);
        }

        if (plan.ToFetch.Count > 0)
        {
            if (!HasRoomFor(plan.ToFetch, out int neededMB, out int freeMB))
            {
                ResourceHotUpdate.ProcessDiskSpaceNotEnough(neededMB, freeMB);
                yield break;
            }

            yield return DownloadAllAssets(plan.ToFetch, SumSizes(plan.ToFetch));
        }

        yield return CheckFileMD5_IE();
    }

    /// <summary>
    /// A configuration's text as it is logged: whole while it is short, else its size and digest, so
    /// a huge manifest costs one line a start rather than its whole body in the log and in memory.
    /// </summary>
    internal static string ConfigLogText(string? text)
    {
        if (text == null || text.Length <= ConfigLogLimit / 3 || System.Text.Encoding.UTF8.GetByteCount(text) <= ConfigLogLimit)
        {
            return text ?? string.Empty;
        }

        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        return string.Format(CultureInfo.InvariantCulture, "({0} bytes, MD5 {1}, not logged whole)", bytes.Length, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)));
    }

    /// <summary>
    /// Makes the download cache folder (a file in its place would fail every download, so it gives
    /// way), and puts back the pack folders that an ended start left aside.
    /// </summary>
    private static void PrepareTempFolder()
    {
        string temp = TempFolder;
        if (FileSystem.Current.FileExist(temp))
        {
            TamskLogger.Error(LogHeader, "a file stands where the folder " + temp + " must be; it is replaced by the folder.");
            FileSystem.Current.DeleteFile(temp);
        }

        if (!FileSystem.Current.DirectoryExist(temp))
        {
            FileSystem.Current.CreateDirectory(temp);
        }

        PackFolders.RestoreInterrupted(DataFolder);
    }

    /// <summary>The writable data folder.</summary>
    private static string DataFolder => FileSystem.Current.PersistantPath();

    /// <summary>The folder of the download cache files.</summary>
    private static string TempFolder => Path.Combine(DataFolder, DataFolderNames.Temp);

    /// <summary>
    /// The fetch step: the server's configuration, fetched until one arrives that can be used; every
    /// failure, and every answer that is no usable configuration, asks the player to retry or quit,
    /// except a release signed by keys this build does not carry, which only a new build can read.
    /// </summary>
    private static FrameTask LoadServerHotUpdateConfig_IE()
    {
        // The first attempt is the fetch begun during the splash, when there was one.
        var fetch = ManifestFetch.TakeEarly();
        while (true)
        {
            if (fetch == null)
            {
                fetch = new ManifestFetch();
                yield return fetch.Run_IE();
            }
            else
            {
                yield return new WaitUntil(() => fetch.IsDone);
            }

            if (fetch.Config != null)
            {
                serverHotUpdateConfig = fetch.Config;
                yield break;
            }

            // The log keeps the technical detail; the player reads the cause.
            TamskLogger.Error(LogHeader, "获取热更新配置表失败！,err:" + fetch.Problem);
            string question = DialogTexts.ConfigurationFailed(fetch.Code, DialogTexts.CauseOf(fetch.Cause));
            if (fetch.Cause == ManifestFailureCause.UntrustedKey)
            {
                // The live release is signed by keys this build does not carry: no retry can help.
                LaunchQuestion.QuitOnly(question);
                yield return LaunchQuestion.UntilTheEnd_IE();
            }

            yield return LaunchQuestion.RetryOrQuit_IE(question);
            fetch = null;
        }
    }

    /// <summary>Reads the cached configuration (read once per start); one that cannot be read or used counts as absent.</summary>
    private static FrameTask LoadLocalHotUpdateConfig_IE()
    {
        localHotUpdateConfig = null;
        var cached = CachedManifest.ReadAsync();
        yield return new WaitUntil(() => cached.IsCompleted);
        var (exists, text) = cached.GetAwaiter().GetResult();
        if (exists)
        {
            var reading = ReadOffFrame(text, "本地的热更新配置表:\n");
            yield return new WaitUntil(() => reading.IsCompleted);
            localHotUpdateConfig = reading.Result.Config;
            if (localHotUpdateConfig == null)
            {
                TamskLogger.Error(LogHeader, "the cached configuration cannot be used and counts as absent: " + (text == null ? "it cannot be read" : reading.Result.Problem));
            }
        }
    }

    /// <summary>Reads the packaged configuration and deletes the pack folders that no longer match the package.</summary>
    private static FrameTask LoadInPackHotUpdateConfig_IE()
    {
        string? text = null;
        yield return FileSystem.Current.ReadAllTextAsync(FileSystem.Current.GetStreamingAssetFilePath(ResourceHotUpdate.HotUpdateConfigFileName), t => text = t);
        if (text != null)
        {
            var reading = ReadOffFrame(text, "包体内的热更新配置表:\n");
            yield return new WaitUntil(() => reading.IsCompleted);
            inpackHotUpdateConfig = reading.Result.Config;
            if (inpackHotUpdateConfig == null)
            {
                TamskLogger.Error(LogHeader, "the packaged configuration cannot be used: " + reading.Result.Problem);
            }
        }

        if (inpackHotUpdateConfig == null)
        {
            TamskLogger.Error(LogHeader, "包体内的热更新配置表不存在!");
        }

        if (localHotUpdateConfig == null && inpackHotUpdateConfig != null)
        {
            localHotUpdateConfig = inpackHotUpdateConfig;
            DeleteAllOldAssets(localHotUpdateConfig);
        }
        else if (localHotUpdateConfig != null && inpackHotUpdateConfig != null && IsPackageChanged(localHotUpdateConfig, inpackHotUpdateConfig))
        {
            DeleteAllOldAssets(localHotUpdateConfig);

            // The data folder now holds only what the package holds: the server is compared with the
            // package's labels, so every pack the package lacks is downloaded again.
            localHotUpdateConfig = inpackHotUpdateConfig;
        }
    }

    /// <summary>
    /// Whether another package was installed since the packs were last verified. The cached
    /// configuration is the server's, whose shop version need not be the package's: the package's
    /// own is recorded beside it, and only a data folder without that record compares the cached one.
    /// </summary>
    private static bool IsPackageChanged(HotUpdateConfig cached, HotUpdateConfig inpack)
    {
        string record = Path.Combine(DataFolder, DataFolderNames.InstalledShopVerFileName);
        if (FileSystem.Current.FileExist(record)
            && int.TryParse(FileSystem.Current.ReadAllText(record).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int installed))
        {
            return installed != inpack.ShopVer;
        }

        return cached.ShopVer != inpack.ShopVer;
    }

    /// <summary>Records the shop version of the package the packs were verified against; a failure only costs a comparison by the cached configuration next time.</summary>
    internal static void RecordInstalledShopVer()
    {
        if (inpackHotUpdateConfig == null)
        {
            return;
        }

        string record = Path.Combine(DataFolder, DataFolderNames.InstalledShopVerFileName);
        try
        {
            FileSystem.Current.WriteAllText(record, inpackHotUpdateConfig.ShopVer.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TamskLogger.Error(LogHeader, "the package's shop version cannot be recorded: " + e.Message);
        }
    }

    /// <summary>
    /// Reads a configuration on a worker and, when it can be used, logs its text there after
    /// <paramref name="logPrefix"/>: a large manifest takes no frame. The frame task waits for the
    /// result, so the log keeps its order.
    /// </summary>
    internal static Task<ConfigText> ReadOffFrame(string? text, string logPrefix) => Task.Run(() =>
    {
        if (!HotUpdateConfigJson.TryReadChecked(text, out var config, out string? problem))
        {
            return new ConfigText(null, problem);
        }

        TamskLogger.Log(LogHeader, logPrefix + ConfigLogText(text));
        return new ConfigText(config, null);
    });

    internal readonly record struct ConfigText(HotUpdateConfig? Config, string? Problem);

    /// <summary>Deletes the folder of every pack that <paramref name="config"/> names.</summary>
    private static void DeleteAllOldAssets(HotUpdateConfig? config)
    {
        if (config == null)
        {
            return;
        }

        foreach (var pack in config.AllNormalAssets)
        {
            DeletePackFolder(pack);
        }
    }

    /// <summary>Deletes a pack's folder; a name that is no plain folder name is refused.</summary>
    private static void DeletePackFolder(AssetHotUpdateData pack)
    {
        string? folder = UntrustedPath.PackFolder(DataFolder, pack.AssetName);
        if (folder == null)
        {
            TamskLogger.Error(LogHeader, $"the pack name '{pack.AssetName}' is not a plain folder name; nothing is deleted for it");
            return;
        }

        FileSystem.Current.DeleteDirectory(folder);
    }
}
