/*
 * Publishes a release whose code pack is signed with a foreign key and checks that the launcher
 * refuses it, deletes the pack with its record and downloads it anew at the next start.
 * CodePackSignedWithAnotherKey builds that pack from the fixture's own content, and the test swaps
 * it into the manifest. The good manifest is then published for the same data folder, which must
 * recover without help.
 */
using Engine.CodeLoading;
using Launcher.Tools.PackTool;
using LaunchSupport;

namespace Drills.Tests;

/// <summary>Downloaded game code whose signature does not verify: refused, and not kept to be refused again unseen.</summary>
public sealed class RefusedCodeDrills : IClassFixture<DrillWorld>
{
    private const string Refused = "App: answering the question \"游戏加载失败，请重新启动游戏 (游戏代码校验失败)\"";

    // What was refused, and why, is in the log.
    private const string RefusedLogged = "game load failed: the downloaded game code is refused: HotUpdate.dll is not signed with the trusted key (bad signature)";
    private readonly DrillWorld world;

    public RefusedCodeDrills(DrillWorld world) => this.world = world;

    [Fact]
    public async Task Refused_code_is_deleted_with_its_record_so_each_start_downloads_it_again_and_says_so_until_it_verifies()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();

        // A signed release whose code pack holds code signed with a key the package does not trust.
        var (badPack, badPath, badArchive) = CodePackSignedWithAnotherKey();
        server.Put(badPath, badArchive);
        var bad = world.Manifest(server);
        var pointed = world.Manifest(server).AllNormalAssets.Single(p => p.AssetName == DrillWorld.CodePack);
        // The pack was built with a CdnBaseUrl that is not this server's, so it takes the download
        // URL of the entry it replaces.
        badPack.DownloadUrl = pointed.DownloadUrl;
        // Replaced in place, so the other packs and their order stay as in the good manifest.
        bad.AllNormalAssets[bad.AllNormalAssets.FindIndex(p => p.AssetName == DrillWorld.CodePack)] = badPack;
        world.PublishManifest(server, bad);
        for (int start = 1; start <= 2; start++)
        {
            using var app = drill.Start(server);
            int exit = app.WaitForExit(90);
            Assert.True(exit == 10 && app.Count(Refused) == 1 && app.Saw(RefusedLogged), $"start {start}: exit {exit}:\n{app.Output}");
            // The count rises with the starts: 1 after the first, 2 after the second. Had the
            // refused pack been kept, it would still be 1 after the second.
            Assert.Equal(start, server.DownloadRequestsFor(badPath).Count);
            Assert.False(Directory.Exists(Path.Combine(drill.Data, DrillWorld.CodePack)), "the refused code was kept");
            // The cached config itself must exist, or the read throws; only the code pack's entry
            // has to be gone from it.
            Assert.DoesNotContain(HotUpdateConfigJson.Read(File.ReadAllText(drill.CachedConfig)).AllNormalAssets, p => p.AssetName == DrillWorld.CodePack);
            drill.AssertNothingHalfInstalled();
        }

        // Served code that verifies is downloaded and runs.
        world.PublishManifest(server, world.Manifest(server));
        drill.RunToHandover(server);
        // The two refused starts fetched only the bad archive's path, so this is the first request
        // for the good one.
        Assert.Single(server.DownloadRequestsFor(world.ArchivePaths[DrillWorld.CodePack]));
        drill.AssertInstalled(world.Manifest(server));
    }

    /// <summary>
    /// Returns the pack's manifest entry, the path to serve its archive under, and the archive's
    /// bytes.
    /// </summary>
    private (AssetHotUpdateData Pack, string Path, byte[] Archive) CodePackSignedWithAnotherKey()
    {
        string root = Path.Combine(world.Launch.Root, "refused-" + Guid.NewGuid().ToString("N")[..8]);
        string folder = Path.Combine(root, "content", DrillWorld.CodePack);
        Directory.CreateDirectory(folder);
        foreach (string file in Directory.GetFiles(Path.Combine(world.Launch.Content, DrillWorld.CodePack)))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        string code = Path.Combine(folder, "HotUpdate.dll.bytes");
        string otherKey = CodeSignature.CreateKeyPair().PrivateKey;
        // Only the signature file differs from the fixture's content; the code keeps its bytes.
        // That makes the refusal one of a bad signature, not of damaged code.
        File.WriteAllBytes(Path.Combine(folder, CodeSignature.SignatureNameFor("HotUpdate.dll") + ".bytes"), CodeSignature.Sign(File.ReadAllBytes(code), otherKey));
        // The fixture's password is used here too, so the archive unpacks and the launcher gets as
        // far as the signature.
        var options = new PackOptions { Version = "1.0.0", CdnBaseUrl = "http://127.0.0.1:1", ZipPassword = LaunchFixture.Password, Packs = [DrillWorld.CodePack] };
        var built = new PackBuilder(options).BuildRelease(Path.Combine(root, "content"), Path.Combine(root, "release"));
        string archive = built.Packs[0].ArchivePath!;
        // Index 0 is the code pack, the only one in Packs. The archive's path below "release"
        // becomes the URL path: release/a/b gives /a/b.
        return (built.Config.AllNormalAssets[0], "/" + Path.GetRelativePath(Path.Combine(root, "release"), archive).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes(archive));
    }
}
