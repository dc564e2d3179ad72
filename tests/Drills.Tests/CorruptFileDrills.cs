/*
 * Damages one file in the data folder and checks that the next start recovers without help. The
 * first two tests run a complete start first, so that there is a good file to damage, and then
 * start again on the same folder. The third plants a foreign download cache before any start. The
 * log shows which recovery path was taken, and AssertInstalled shows that the release is whole
 * afterwards.
 */
using System.Text.Json.Nodes;

namespace Drills.Tests;

/// <summary>Files of the data folder damaged between two starts: the cached configuration, the preferences, a download cache.</summary>
public sealed class CorruptFileDrills : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;

    public CorruptFileDrills(DrillWorld world) => this.world = world;

    /// <summary>
    /// Each pair is a damage name, which selects the switch case, and the reason expected in the
    /// log. Only the last name reaches the default case.
    /// </summary>
    public static TheoryData<string, string> BadCachedConfigs => new()
    {
        { "cut short", "the text is not a configuration object" },
        { "binary garbage", "the text is not a configuration object" },
        { "the JSON null", "the text is the JSON null" },
        { "a pack named ..", "the pack name '..' is not a plain folder name" },
    };

    [Theory]
    [MemberData(nameof(BadCachedConfigs))]
    public async Task A_corrupted_cached_configuration_counts_as_absent_and_the_packs_are_installed_again(string damage, string problem)
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        drill.RunToHandover(server);
        string good = File.ReadAllText(drill.CachedConfig);
        switch (damage)
        {
            case "cut short":
                // Half of a JSON object never reaches its closing brace, so it cannot be parsed.
                File.WriteAllText(drill.CachedConfig, good[..(good.Length / 2)]);
                break;
            case "binary garbage":
                File.WriteAllBytes(drill.CachedConfig, [0x00, 0xff, 0x13, 0x37, 0x00, 0x7b]);
                break;
            case "the JSON null":
                // This is valid JSON, so parsing succeeds and yields no object. It needs a check
                // of its own, hence the separate message.
                File.WriteAllText(drill.CachedConfig, "null");
                break;
            default:
                // Read as it stands, this would delete the folder that holds the data folder.
                var config = HotUpdateConfigJson.Read(good);
                // The rest of the configuration stays valid, so the pack name alone must cause the
                // rejection.
                config.AllNormalAssets.Add(new AssetHotUpdateData { AssetName = "..", AssetVer = "old" });
                File.WriteAllText(drill.CachedConfig, HotUpdateConfigJson.Write(config));
                break;
        }

        var app = drill.RunToHandover(server);
        Assert.True(app.Saw("the cached configuration cannot be used and counts as absent: " + problem), app.Output);
        // The pack's folder is still intact from the first start. It is downloaded again because,
        // without the cached configuration, nothing records which version it holds.
        Assert.True(app.Saw("download " + DrillWorld.ExtraPack + " success"), app.Output);
        drill.AssertInstalled(world.Manifest(server));
    }

    [Fact]
    public async Task A_corrupted_preferences_file_is_kept_aside_and_the_preferences_start_afresh()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        drill.RunToHandover(server);
        string prefs = Path.Combine(drill.Data, "prefs.json");
        // The text begins like real preferences but breaks off inside a property name, as an
        // interrupted write would leave it.
        byte[] garbage = "{\"LoginDeviceGUID\":{\"type\":\"string\",\"val"u8.ToArray();
        File.WriteAllBytes(prefs, garbage);
        // Counted after the first start, so that the second can be shown to request no archive.
        int downloads = server.Requests.Count(r => world.ArchivePaths.ContainsValue(r.Path));

        var app = drill.RunToHandover(server);
        Assert.True(app.Saw($"The preferences file '{prefs}' could not be read"), app.Output);
        // Exactly one file may have been set aside, and its bytes must equal the damaged ones, so
        // nothing is lost.
        string kept = Assert.Single(Directory.GetFiles(drill.Data, "prefs.json.corrupt-*"));
        Assert.Equal(garbage, File.ReadAllBytes(kept));
        // The original path must again hold a file that parses as a JSON object.
        Assert.IsType<JsonObject>(JsonNode.Parse(File.ReadAllText(prefs)));
        Assert.Equal(downloads, server.Requests.Count(r => world.ArchivePaths.ContainsValue(r.Path))); // the packs are untouched
        drill.AssertInstalled(world.Manifest(server));
    }

    [Fact]
    public async Task A_download_cache_left_by_another_build_of_the_pack_is_not_resumed_and_the_pack_installs_at_once()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        byte[] archive = world.Archive(DrillWorld.ExtraPack);
        // No start has run in this case yet, so the folder is made by hand.
        Directory.CreateDirectory(Path.Combine(drill.Data, "Temp"));
        // The planted file is a complete archive with another entry and another password, and no
        // record is written beside it.
        File.WriteAllBytes(drill.CacheFile(DrillWorld.ExtraPack), DrillArchive.Write([("other.bin", new byte[archive.Length / 2])], "other"));

        // Nothing says what the cache file is a prefix of: it is never glued to the real archive.
        var app = drill.RunToHandover(server);
        Assert.True(app.Saw("the download cache is not resumed (it has no record of the file it belongs to): starting over."), app.Output);
        // This line is logged when a cache is resumed, so it must be absent here.
        Assert.False(app.Saw("file cache length - "), app.Output);
        // The text stops before the file count, so a verification failure with any count would
        // match.
        Assert.Equal(0, app.Count("App: answering the question \"文件校验失败！"));
        drill.AssertInstalled(world.Manifest(server));
    }
}
