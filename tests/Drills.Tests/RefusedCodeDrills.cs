using Engine.HotUpdate;

namespace Drills.Tests;

/// <summary>Downloaded game code whose signature does not verify: refused, and not kept to be refused again unseen.</summary>
public sealed class RefusedCodeDrills : IClassFixture<DrillWorld>
{
    private const string Refused = "App: answering the question \"游戏加载失败，请重新启动游戏 (the downloaded game code is refused: HotUpdate.dll is not signed with the trusted key (bad signature))\"";
    private readonly DrillWorld world;

    public RefusedCodeDrills(DrillWorld world) => this.world = world;

    [Fact]
    public async Task Refused_code_is_deleted_with_its_record_so_each_start_downloads_it_again_and_says_so_until_it_verifies()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        string codeArchive = world.ArchivePaths[DrillWorld.CodePack];
        string otherKey = CodeSignature.CreateKeyPair().PublicKey;
        for (int start = 1; start <= 2; start++)
        {
            using var app = drill.Start(server, "--set", "CodeSigningPublicKey=" + otherKey);
            int exit = app.WaitForExit(90);
            Assert.True(exit == 10 && app.Count(Refused) == 1, $"start {start}: exit {exit}:\n{app.Output}");
            Assert.Equal(start, server.RequestsFor(codeArchive, "GET").Count);
            Assert.False(Directory.Exists(Path.Combine(drill.Data, DrillWorld.CodePack)), "the refused code was kept");
            Assert.DoesNotContain($"\"{DrillWorld.CodePack}\"", File.ReadAllText(drill.CachedConfig), StringComparison.Ordinal);
            drill.AssertNothingHalfInstalled();
        }

        // Served code that verifies is downloaded once more and runs.
        drill.RunToHandover(server);
        Assert.Equal(3, server.RequestsFor(codeArchive, "GET").Count);
        drill.AssertInstalled(world.Manifest(server));
    }
}
