using Drills.Tests.Servers;
using PackTool;
using TestSupport;

namespace Drills.Tests;

/// <summary>The whole road against Debian's nginx: a plain static server serves a release as it is written.</summary>
public sealed class NginxRoadDrill : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;

    public NginxRoadDrill(DrillWorld world) => this.world = world;

    [NginxFact]
    public void A_release_tree_served_by_nginx_is_resumed_installed_and_handed_over_and_a_second_start_downloads_nothing()
    {
        string tree = Path.Combine(world.Launch.Root, "nginx-release");
        Directory.CreateDirectory(tree);
        using var nginx = NginxServer.Start(tree, Path.Combine(world.Launch.Root, "nginx-work"));
        var release = new PackBuilder(world.Launch.Options(nginx.BaseUrl)).BuildRelease(world.Launch.Content, tree);
        var drill = world.NewCase();

        // What a download stopped a third of the way through leaves behind.
        var extra = release.Packs.Single(p => p.Name == DrillWorld.ExtraPack);
        byte[] archive = File.ReadAllBytes(extra.ArchivePath!);
        Directory.CreateDirectory(Path.Combine(drill.Data, "Temp"));
        File.WriteAllBytes(drill.CacheFile(DrillWorld.ExtraPack), archive[..(archive.Length / 3)]);

        var first = drill.RunToHandover(nginx.BaseUrl);
        Assert.True(first.Saw($"file cache length - {archive.Length / 3}"), first.Output);
        drill.AssertInstalled(release.Config);
        string archivePath = "/" + ReleaseLayout.ArchivePath(release.Config.AllNormalAssets.Single(p => p.AssetName == DrillWorld.ExtraPack).FolderName!);
        Assert.Contains($"GET {archivePath} 206 \"bytes={archive.Length / 3}-\"", nginx.AccessLog);
        int archiveRequests = nginx.AccessLog.Count(l => l.Contains("/packs/", StringComparison.Ordinal));

        var second = drill.RunToHandover(nginx.BaseUrl);
        Assert.Equal(archiveRequests, nginx.AccessLog.Count(l => l.Contains("/packs/", StringComparison.Ordinal)));
        Assert.False(second.Saw("need update!"), second.Output);
        drill.AssertInstalled(release.Config);
    }
}
