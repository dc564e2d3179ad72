/*
 * Builds a release, serves it and runs a first start, then rebuilds the same content into a second
 * folder and serves that. The two trees must match file by file, and a second start on the same
 * data folder must fetch no pack. Snapshot does the comparing and Serve turns a release folder
 * into server paths.
 */
using Launcher.Tools.PackTool;
using TestSupport;

namespace Drills.Tests;

/// <summary>What the demo does at every start: the content built again, the release packed into a new folder.</summary>
public sealed class RebuildDrill : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;

    public RebuildDrill(DrillWorld world) => this.world = world;

    [Fact]
    public async Task A_rebuild_of_unchanged_content_gives_the_same_release_and_the_next_start_downloads_nothing()
    {
        await using var server = await LoopbackServer.StartAsync();
        string first = Path.Combine(world.Launch.Root, "rebuild-1");
        new PackBuilder(world.Launch.Options(server.BaseUrl)).BuildRelease(world.Launch.Content, first);
        Serve(server, first);
        var drill = world.NewCase();
        drill.RunToHandover(server);

        world.Launch.BuildContent();
        string second = Path.Combine(world.Launch.Root, "rebuild-2");
        var release = new PackBuilder(world.Launch.Options(server.BaseUrl)).BuildRelease(world.Launch.Content, second);
        Assert.Equal(Snapshot(first), Snapshot(second));
        Serve(server, second);

        // The count so far includes the first start's downloads, so the second start passes only
        // if it adds none to it.
        int packRequests = server.Requests.Count(r => r.Path.Contains("/packs/", StringComparison.Ordinal));
        var again = drill.RunToHandover(server);
        Assert.Equal(packRequests, server.Requests.Count(r => r.Path.Contains("/packs/", StringComparison.Ordinal)));
        Assert.False(again.Saw("need update!"), again.Output);
        drill.AssertInstalled(release.Config);
    }

    private static void Serve(LoopbackServer server, string tree)
    {
        foreach (string file in Directory.GetFiles(tree, "*", SearchOption.AllDirectories))
        {
            // The path below the tree becomes the URL path: packs/a.zip under the tree is served
            // as /packs/a.zip.
            server.Put("/" + Path.GetRelativePath(tree, file).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes(file));
        }
    }

    /// <summary>
    /// Keyed by relative path, so the two differing root folders don't matter, and valued by
    /// content hash, so write times don't either.
    /// </summary>
    private static SortedDictionary<string, string> Snapshot(string tree) => new(
        Directory.GetFiles(tree, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(tree, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))),
        StringComparer.Ordinal);
}
