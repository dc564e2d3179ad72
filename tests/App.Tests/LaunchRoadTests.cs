/*
 * Starts the App as a separate process against a dev CDN and judges each launch by its exit code,
 * its output and the files in its data folder. xUnit makes a new instance of the class for each
 * test, so every test has its own server, release folder and data folder, while the fixture is
 * shared. The server must be started before the release is built, because the build options take
 * its address. The tests cover a first and a second start, an archive damaged and then restored
 * during a run, and two runs that end early.
 */
using Launcher.Tools.DevCdn;
using Launcher.Tools.PackTool;

namespace App.Tests;

/// <summary>The whole launch, headless, as separate App processes against a dev CDN on 127.0.0.1.</summary>
public sealed class LaunchRoadTests : IClassFixture<LaunchFixture>, IAsyncLifetime
{
    private readonly LaunchFixture world;
    private readonly DevCdnServer cdn = new();
    private readonly string release;
    private readonly string data;
    private string url = string.Empty;

    public LaunchRoadTests(LaunchFixture world)
    {
        this.world = world;
        release = Path.Combine(world.Root, "release-" + Guid.NewGuid().ToString("N"));
        // Only the path is chosen here; unlike the release folder it is not created, so a test's
        // first start finds nothing from an earlier run.
        data = Path.Combine(world.Root, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(release);
    }

    public async Task InitializeAsync()
    {
        url = await cdn.StartAsync(release);
        new PackBuilder(world.Options(url)).BuildRelease(world.Content, release);
    }

    public async Task DisposeAsync() => await cdn.DisposeAsync();

    [Fact]
    public void A_first_start_downloads_the_game_code_and_hands_over_and_a_second_start_downloads_nothing()
    {
        // The run ends with 0 half a second after the handover; the 90 seconds only bound a launch
        // that never gets that far.
        using (var first = world.StartApp(data, "--cdn", url, "--exit-after-handover", "0.5", "--timeout", "90"))
        {
            Assert.Equal(0, first.WaitForExit());
            Assert.True(first.Saw("download HotUpdateDlls success"), first.Output);
            Assert.True(first.Saw("LoadMetadataFroAOTAssembly : Engine.Core.dll, result : OK"), first.Output);
            Assert.True(first.Saw("handed over to the game"), first.Output);
            Assert.False(first.Saw("download DataAssets"), first.Output); // unchanged: served from the package

            // The configuration's fetch began while the splash played, and the update used it: one fetch.
            var lines = first.Lines.ToList();
            int fetchedAt = lines.FindIndex(l => l.Contains("[HotPathGetter ]</b> : url : ", StringComparison.Ordinal));
            int splashOver = lines.FindIndex(l => l.Contains("game start!", StringComparison.Ordinal));
            // FindIndex gives -1 for a missing line. Without the first condition a fetch that was
            // never logged would pass, as -1 is less than any found index.
            Assert.True(fetchedAt >= 0 && fetchedAt < splashOver, first.Output);
            Assert.Equal(1, first.Count("[HotPathGetter ]</b> : url : "));
            Assert.True(first.Saw("release sequence 1, signed with the key"), first.Output);
        }

        Assert.True(File.Exists(Path.Combine(data, "HotUpdateCfg.json")));
        // Both packs are recorded, each name followed by a bar, although only HotUpdateDlls was
        // downloaded.
        Assert.Equal("DataAssets|HotUpdateDlls|", File.ReadAllText(Path.Combine(data, "AllPackData.txt")));

        // Reusing the data folder is what makes this a second start; the first process has been
        // disposed of by now.
        using var second = world.StartApp(data, "--cdn", url, "--exit-after-handover", "0.5", "--timeout", "90");
        Assert.Equal(0, second.WaitForExit());
        Assert.False(second.Saw("not have file download cache."), second.Output);
        Assert.True(second.Saw("handed over to the game"), second.Output);
    }

    [Fact]
    public void A_corrupted_pack_on_the_server_fails_to_unpack_and_once_fixed_the_game_takes_over()
    {
        string archive = Directory.GetFiles(release, "HotUpdateDlls-*.zip", SearchOption.AllDirectories).Single();
        byte[] good = File.ReadAllBytes(archive);
        var bad = (byte[])good.Clone();
        // Changes 64 bytes from a third of the way in and keeps the length: in an archive of 3000
        // bytes, those at 1000 to 1063.
        for (int i = bad.Length / 3; i < bad.Length / 3 + 64; i++)
        {
            bad[i] ^= 0x5a;
        }

        File.WriteAllBytes(archive, bad);
        using var app = world.StartApp(data, "--cdn", url, "--answer", "confirm", "--exit-after-handover", "0.5", "--timeout", "120");
        // A damaged archive cannot be unpacked: it fails as a download, and the retry downloads it again.
        app.WaitFor("文件下载失败");
        // The good bytes return only after the failure was seen, so at least one attempt is known
        // to have met the damage.
        File.WriteAllBytes(archive, good);
        Assert.Equal(0, app.WaitForExit());
        Assert.True(app.Saw("handed over to the game"), app.Output);
    }

    [Fact]
    public void Quitting_from_a_dialog_exits_with_10_and_a_bad_command_line_with_2()
    {
        using (var app = world.StartApp(data, "--cdn", "http://127.0.0.1:1", "--answer", "cancel", "--timeout", "60"))
        {
            Assert.Equal(10, app.WaitForExit());
            Assert.True(app.Saw("获取热更新配置表失败"), app.Output);
        }

        using var bad = world.StartApp(data, "--timeout", "soon");
        Assert.Equal(2, bad.WaitForExit());
        Assert.True(bad.Saw("--timeout takes a number of seconds"), bad.Output);
    }
}
