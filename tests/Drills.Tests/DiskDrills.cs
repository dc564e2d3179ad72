using TestSupport;


namespace Drills.Tests;

/// <summary>A data folder on a full disk: the space check, and writes that really fail.</summary>
public sealed class DiskDrills : IClassFixture<DrillWorld>
{
    private const string DiskFull = "App: answering the question \"设备磁盘空间不足，清理磁盘后再重试\"";

    // Before a download the question also says how much room is needed (the archives) and how much is free.
    private const string DiskFullBeforeDownload = "App: answering the question \"设备磁盘空间不足，清理磁盘后再重试 (需要{0}M可用空间，当前剩余10M)\"";
    private const string DownloadFailed = "App: answering the question \"文件下载失败！(文件数：1)\"";
    private readonly DrillWorld world;

    public DiskDrills(DrillWorld world) => this.world = world;

    [Fact]
    public async Task Ten_free_megabytes_stop_the_update_at_the_disk_question_before_any_download_and_room_lets_it_through()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        using (var app = drill.Start(server, "--free-disk-mb", "10"))
        {
            Assert.Equal(10, app.WaitForExit(90));
            int needed = (int)Math.Ceiling(world.Manifest(server).AllNormalAssets.Sum(p => p.AssetSize) / (1024.0 * 1024.0));
            Assert.True(app.Count(string.Format(System.Globalization.CultureInfo.InvariantCulture, DiskFullBeforeDownload, needed)) == 1, app.Output);
        }

        Assert.DoesNotContain(server.Requests, r => world.ArchivePaths.ContainsValue(r.Path));
        Assert.Empty(Directory.GetFiles(Path.Combine(drill.Data, "Temp")));
        Assert.False(Directory.Exists(Path.Combine(drill.Data, DrillWorld.ExtraPack)));
        Assert.False(File.Exists(drill.CachedConfig));
        drill.AssertNothingOutside();

        drill.RunToHandover(server);
        drill.AssertInstalled(world.Manifest(server));
    }

    [SmallDiskFact]
    public async Task A_disk_that_fills_up_during_the_download_fails_the_download_keeping_what_arrived_and_once_there_is_room_the_retry_installs_the_pack()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        string extra = world.ArchivePaths[DrillWorld.ExtraPack];
        // The disk is mounted before the app starts. Disposal runs in reverse order, so the app is
        // disposed before the disk it writes to.
        using var disk = SmallDisk.Mount(drill.Data, 48);
        server.AddFault(extra, ServerFault.StallAfter(256 * 1024));
        using var app = drill.Start(server);
        // Waiting until the code pack is unpacked leaves the extra pack, stalled after 262,144
        // bytes, as the one whose writes meet the full disk.
        Eventually.Until(() => server.StallsBegun(extra) > 0 && app.Saw("unzip " + DrillWorld.CodePack + " finished."), () => "the download never started:\n" + app.Output);

        // Something else takes the last byte while the pack is on its way: the bytes go to the disk
        // as they arrive, so the download itself fails, naming the disk, and keeps what it has.
        string filler = disk.Fill();
        server.ReleaseStalls();
        Eventually.Until(() => app.Saw(DownloadFailed), () => "no download failure dialog:\n" + app.Output);
        Assert.True(app.Saw("failed: cannot write the download cache file: No space left on device"), app.Output);
        // The configuration must not be cached while a pack is missing, or the next start could
        // take the release for installed.
        Assert.False(File.Exists(drill.CachedConfig));

        File.Delete(filler);
        Assert.Equal(0, app.WaitForExit(90));
        Assert.True(app.Saw("App: handed over to the game"), app.Output);
        // The retry must continue from the 262,144 bytes that arrived before the disk was full.
        Assert.True(app.Saw($"file cache length - {256 * 1024}"), app.Output);
        drill.AssertInstalled(world.Manifest(server));
    }

    [SmallDiskFact]
    public async Task A_full_disk_when_the_configuration_is_cached_again_keeps_the_previous_one_whole_and_asks()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        using var disk = SmallDisk.Mount(drill.Data, 48);
        drill.RunToHandover(server);
        // The first start has stored a good configuration, and these bytes are the reference for
        // the check after the failed write.
        byte[] previous = File.ReadAllBytes(drill.CachedConfig);

        // Nothing to download, but the verified configuration is written again: on a full disk.
        string filler = disk.Fill();
        using (var app = drill.Start(server))
        {
            int exit = app.WaitForExit(90);
            Assert.True(exit == 10 && app.Count(DiskFull) == 1, $"exit {exit}:\n{app.Output}");
        }

        // Writing straight over the file would have truncated it before the disk error appeared,
        // so byte equality shows that the old one was left alone.
        Assert.Equal(previous, File.ReadAllBytes(drill.CachedConfig));
        Assert.False(File.Exists(drill.CachedConfig + ".new"), "a half-written configuration was left behind");
        File.Delete(filler);
        drill.RunToHandover(server);
        drill.AssertInstalled(world.Manifest(server));
    }
}
