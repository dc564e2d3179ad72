/*
 * Installs a first release by running the App to its hand-over, then rebuilds it with one changed
 * text inside one bundle and runs the same player again. Three things prove the update: the path
 * in the App's "notice read from" line, the archives the server was asked for, and the drill's own
 * check of what is installed. The order matters, as the second run builds on the data the first
 * one left and needs the rebuilt tree to be served already.
 */
using Engine.Bundles;
using Launcher.Tools.ContentBuild;
using Launcher.Tools.PackTool;
using TestSupport;

namespace Drills.Tests;

/// <summary>The game's own content from a pack: a changed notice reaches an installed player by a hot update of its pack alone.</summary>
public sealed class GameContentDrills : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;

    public GameContentDrills(DrillWorld world) => this.world = world;

    [Fact]
    public async Task A_changed_notice_downloads_its_pack_alone_and_the_game_reads_it_from_there()
    {
        await using var server = await LoopbackServer.StartAsync();
        string tree = Path.Combine(world.Launch.Root, "notice-release-" + Guid.NewGuid().ToString("N")[..8]);
        var builder = new PackBuilder(world.Launch.Options(server.BaseUrl));
        builder.BuildRelease(world.Launch.Content, tree);
        Serve(server, tree);
        var drill = world.NewCase();

        var first = drill.RunToHandover(server, "--exit-after-handover", "2");
        string package = Path.Combine(world.Launch.Package, "DataAssets", "res_init.bundle");
        // Before the update the notice has to come from the package's own copy, otherwise the path
        // seen after the update would prove nothing.
        Assert.True(first.Saw($"notice read from {package}: "), first.Output);

        const string Notice = "新公告：热更新送达";
        string content = Path.Combine(world.Launch.Root, "notice-content-" + Guid.NewGuid().ToString("N")[..8]);
        // The changes go into a copy, because the content folder belongs to the shared fixture.
        CopyFolder(world.Launch.Content, content);
        string bundleSource = Path.Combine(content, "bundle-source");
        CopyFolder(RepositoryRoot.Combine("Game", "Bundle"), bundleSource);
        File.WriteAllText(Path.Combine(bundleSource, "Notice.txt"), Notice + "\n");
        File.WriteAllBytes(Path.Combine(content, "DataAssets", "res_init.bundle"), AssetBundle.Write(StartBundleSource.Read(bundleSource)));
        // The sources are needed only to write the bundle; left here they would be part of the
        // content handed to BuildRelease.
        Directory.Delete(bundleSource, recursive: true);
        var update = builder.BuildRelease(content, tree);
        Serve(server, tree);
        // Counted before the second run, so that Skip(seen) leaves that run's requests alone.
        int seen = server.Requests.Count;

        var second = drill.RunToHandover(server, "--exit-after-handover", "2");
        string downloaded = Path.Combine(drill.Data, "DataAssets", "res_init.bundle");
        // Notice.Length is 9, while the file also holds a line break: the character count in the
        // log has to come without it.
        Assert.True(second.Saw($"notice read from {downloaded}: {Notice.Length} characters"), second.Output);
        // Distinct, since one archive may be fetched in more than one request.
        var fetched = server.Requests.Skip(seen).Where(r => r.Path.EndsWith(".zip", StringComparison.Ordinal)).Select(r => Path.GetFileName(r.Path)).Distinct();
        Assert.Equal([Path.GetFileName(update.Packs.Single(p => p.Name == "DataAssets").ArchivePath!)], fetched);
        drill.AssertNothingHalfInstalled();
    }

    private static void Serve(LoopbackServer server, string tree)
    {
        foreach (string file in Directory.GetFiles(tree, "*", SearchOption.AllDirectories))
        {
            // Paths under the tree become URL paths, with forward slashes on every platform. Paths
            // put by an earlier call are not taken back.
            server.Put("/" + Path.GetRelativePath(tree, file).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes(file));
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first, as File.Copy does not create them, and it throws when the target
        // file exists.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
