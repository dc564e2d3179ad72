using Bridge.FileSystem;
using Bridge.Logger;
using Bridge.Settings;
using Engine;

/// <summary>
/// The resource hot update of one launch: the server's configuration against the cached and the
/// packaged one, downloads of the changed packs, unpacking, verification. The launch polls
/// <see cref="IsUpdateOver"/>.
/// </summary>
public static class ResourceHotUpdate
{
    /// <summary>File name of the packaged and of the server's configuration.</summary>
    public const string HotUpdateConfigFileName = "HotUpdateConfig.json";

    /// <summary>File name of the cached configuration in the data folder; the signature check reads the same file.</summary>
    public const string HotUpdateCfgCacheFileName = Bridge.HotUpdate.SignedManifest.CachedFileName;

    /// <summary>File name of the installed-pack list in the data folder.</summary>
    public const string AllPackDataFileName = "AllPackData.txt";

    private const string LogHeader = "ResourceHotUpdate";

    /// <summary>The password of every pack archive, a build setting (the pack tool uses the same).</summary>
    public static string ZipPassword => BuildSettings.Current.ZipPassword;

    private static readonly HostSlot<bool> UpdateOver = new();
    private static readonly HostSlot<float> StartTime = new();

    /// <summary>True once every pack is verified and the cached configuration written; false from each start.</summary>
    public static bool IsUpdateOver
    {
        get => UpdateOver.Value;
        internal set => UpdateOver.Value = value;
    }

    /// <summary>Seconds since start-up when the update began, for the game's code.</summary>
    public static float ResHotUpdateStartTimeRecord
    {
        get => StartTime.Value;
        internal set => StartTime.Value = value;
    }

    /// <summary>A frame task that runs the whole update; it may end without the update being over (wait for <see cref="IsUpdateOver"/>).</summary>
    public static FrameTask Start()
    {
        IsUpdateOver = false;
        yield return AppResHotUpdate.Start_IE();
    }

    /// <summary>
    /// Begins fetching and checking the server's configuration while the splash plays and, once it
    /// is checked, the update itself (plan, transfer, unpacking); the launch's entry takes it over.
    /// </summary>
    public static void BeginDuringSplash() => EarlyUpdate.BeginAfter(ManifestFetch.BeginEarly());

    /// <summary>
    /// Writes "AllPackData.txt": every pack name of <paramref name="config"/> followed by "|". Without a
    /// configuration the packaged one is read; when that cannot be read nothing is written.
    /// </summary>
    public static FrameTask TryCreateAllPackData_IE(HotUpdateConfig? config)
    {
        var fs = FileSystem.Current;
        if (config == null)
        {
            string? text = null;
            yield return fs.ReadAllTextAsync(fs.GetStreamingAssetFilePath(HotUpdateConfigFileName), t => text = t);
            if (!HotUpdateConfigJson.TryReadChecked(text, out config, out string? problem))
            {
                TamskLogger.Error(LogHeader, "the packaged configuration cannot be read, no pack list written: " + problem);
                yield break;
            }
        }

        var list = new System.Text.StringBuilder();
        foreach (var pack in config!.AllNormalAssets)
        {
            list.Append(pack.AssetName).Append('|');
        }

        try
        {
            fs.ReplaceAllText(Path.Combine(fs.PersistantPath(), AllPackDataFileName), list.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The list is for the game's own use: a full disk must not stall the update here.
            TamskLogger.Error(LogHeader, $"{AllPackDataFileName} cannot be written: {e.Message}");
            yield break;
        }

        TamskLogger.Log(LogHeader, "write all context info to local.");
    }

    /// <summary>Tells the user the disk is too full; the only answer quits. The update goes no further.</summary>
    public static void ProcessDiskSpaceNotEnough() => LaunchQuestion.QuitOnly(DialogTexts.DiskSpaceNotEnough);

    /// <summary>The same, saying how much room the update needs and how much is free.</summary>
    internal static void ProcessDiskSpaceNotEnough(int neededMB, int freeMB) => LaunchQuestion.QuitOnly(DialogTexts.DiskSpaceNotEnoughFor(neededMB, freeMB));
}
