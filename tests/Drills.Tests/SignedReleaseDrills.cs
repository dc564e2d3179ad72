using System.Security.Cryptography;
using Launcher.Tools.PackTool;
using TestSupport;

namespace Drills.Tests;

/// <summary>
/// A release tree served by nginx as a CDN would serve it, against a client that installed its
/// newest release: a manifest altered on the server, a signature of another manifest, no signature
/// and an older signed release each end in the question with nothing installed or deleted; once the
/// server is put right the installed release starts again, and an undo published as a new release
/// installs.
/// </summary>
public sealed class SignedReleaseDrills : IClassFixture<DrillWorld>
{
    private const string Refused = "获取热更新配置表失败！,err:the server's configuration cannot be used: ";
    private readonly DrillWorld world;

    public SignedReleaseDrills(DrillWorld world) => this.world = world;

    [NginxFact]
    public void Every_manifest_the_release_key_did_not_sign_as_the_newest_is_refused_and_the_installed_release_keeps_working()
    {
        string tree = Path.Combine(world.Launch.Root, "signed-nginx-release");
        Directory.CreateDirectory(tree);
        using var nginx = NginxServer.Start(tree, Path.Combine(world.Launch.Root, "signed-nginx-work"));
        var builder = new PackBuilder(world.Launch.Options(nginx.BaseUrl));
        PackResult first = builder.BuildRelease(world.Launch.Content, tree);
        PackResult second = builder.BuildRelease(ChangedContent(), tree);
        string manifest = second.ManifestPath;
        string signature = manifest + ".sig";
        string history = Path.Combine(Path.GetDirectoryName(manifest)!, "history");
        byte[] goodManifest = File.ReadAllBytes(manifest);
        byte[] goodSignature = File.ReadAllBytes(signature);
        Assert.Equal((1, 2), (first.Config.HotUpdateVersion, second.Config.HotUpdateVersion));

        var drill = world.NewCase();
        drill.RunToHandover(nginx.BaseUrl);
        drill.AssertInstalled(second.Config);

        // The player reads the cause; a signature by no key of this build cannot be retried away.
        const string NeedsUpdate = "App: answering the question \"读取资源更新配置表失败！ err: 4 - 当前游戏版本过旧，请更新游戏后再进入\" with confirm";
        const string BeingUpdated = "App: answering the question \"读取资源更新配置表失败！ err: 4 - 服务器正在更新，请稍后重试\" with cancel";
        var faults = new (string Name, Action Serve, string Problem, string Question)[]
        {
            ("edited on the server", () => File.WriteAllBytes(manifest, PointedAtFirstExtra(goodManifest, first.Config)), "its signature is not one of the trusted release keys'", NeedsUpdate),
            ("signature of another manifest", () => File.Copy(Path.Combine(history, "1.json.sig"), signature, overwrite: true), "its signature is not one of the trusted release keys'", NeedsUpdate),
            ("no signature", () => File.Delete(signature), "it carries no signature", BeingUpdated),
            ("older signed release", () =>
            {
                File.Copy(Path.Combine(history, "1.json"), manifest, overwrite: true);
                File.Copy(Path.Combine(history, "1.json.sig"), signature, overwrite: true);
            }, "its release sequence 1 is older than the installed release's 2", BeingUpdated),
        };
        foreach (var (name, serve, problem, question) in faults)
        {
            serve();
            var installed = Snapshot(drill.Data);
            int packsBefore = PackRequests(nginx);
            var refused = world.Launch.StartApp(drill.Data, "--cdn", nginx.BaseUrl, "--answer", "cancel", "--timeout", "60");
            Assert.True(refused.WaitForExit(90) == 10 && refused.Saw(Refused + problem) && refused.Count(question) == 1, $"{name}: no refusal for '{problem}':\n{refused.Output}");
            Assert.Equal(packsBefore, PackRequests(nginx));
            Assert.True(installed.SequenceEqual(Snapshot(drill.Data)), $"{name}: the data folder changed: {string.Join(", ", Snapshot(drill.Data).Except(installed))}");

            // The server put right: the installed release starts again and nothing is downloaded.
            File.WriteAllBytes(manifest, goodManifest);
            File.WriteAllBytes(signature, goodSignature);
            var again = drill.RunToHandover(nginx.BaseUrl);
            Assert.Equal(packsBefore, PackRequests(nginx));
            Assert.False(again.Saw("need update!"), $"{name}: {again.Output}");
            drill.AssertInstalled(second.Config);
        }

        // Undoing the second release is a new release of the first's content, which installs.
        PackResult undo = builder.RestoreRelease(tree, 1);
        Assert.Equal(3, undo.Config.HotUpdateVersion);
        var restored = drill.RunToHandover(nginx.BaseUrl);
        Assert.True(restored.Saw("release sequence 3, signed with the key " + world.Launch.Signer.KeyId), restored.Output);
        drill.AssertInstalled(undo.Config);
    }

    [Fact]
    public async Task A_package_key_file_without_a_usable_key_stops_the_launcher_before_it_asks_the_server_anything()
    {
        // An unsigned manifest: what a launcher that trusted no key would take and download.
        await using var server = await world.StartServerAsync();
        server.Put(world.ManifestPath, HotUpdateConfigJson.Write(world.Manifest(server)));
        server.Remove(world.SignaturePath);
        string other = Engine.CodeLoading.CodeSignature.CreateKeyPair().PublicKey;
        var keyFiles = new (string Name, string Text, string Problem)[]
        {
            ("empty", string.Empty, "it has no line but blanks and comments"),
            ("comments only", "# the release keys\n\n", "it has no line but blanks and comments"),
            ("garbage", "# the release keys\nnot a key\n", "line 2 is not a public key"),
            ("two key files joined", world.Launch.PublicKey + other, "line 1 is not a public key (two keys run together? each key needs a line of its own)"),
        };
        foreach (var (name, text, problem) in keyFiles)
        {
            string package = Path.Combine(world.Launch.Root, "package-" + Guid.NewGuid().ToString("N")[..8]);
            foreach (string file in Directory.GetFiles(world.Launch.Package, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(package, Path.GetRelativePath(world.Launch.Package, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            string keyFile = Path.Combine(package, "CodeSigningPublicKey.txt");
            File.WriteAllText(keyFile, text);
            var drill = world.NewCase();
            using var app = world.Launch.StartApp(drill.Data, "--package-dir", package, "--cdn", server.BaseUrl, "--answer", "confirm", "--timeout", "60");
            int exit = app.WaitForExit(90);

            Assert.True(exit == 1 && app.Saw($"App: {keyFile} holds no release key ({problem}): the launcher runs only releases signed by a key of it, so it does not start."), $"{name}: exit {exit}:\n{app.Output}");
            Assert.Empty(server.Requests);
            drill.AssertNothingOutside();
            Assert.Empty(Directory.GetDirectories(drill.Data).Select(Path.GetFileName).Except(["Logs"]));
        }
    }

    private static int PackRequests(NginxServer nginx) => nginx.AccessLog.Count(l => l.Contains("/packs/", StringComparison.Ordinal));

    // The second release with the extra pack pointed back at the first release's archive, unsigned.
    private static byte[] PointedAtFirstExtra(byte[] manifest, HotUpdateConfig first)
    {
        var config = HotUpdateConfigJson.Read(System.Text.Encoding.UTF8.GetString(manifest));
        int extra = config.AllNormalAssets.FindIndex(p => p.AssetName == DrillWorld.ExtraPack);
        config.AllNormalAssets[extra] = first.AllNormalAssets.Single(p => p.AssetName == DrillWorld.ExtraPack);
        return System.Text.Encoding.UTF8.GetBytes(HotUpdateConfigJson.Write(config));
    }

    // The world's content with one file of the extra pack changed: a new label for that pack alone.
    private string ChangedContent()
    {
        string content = Path.Combine(world.Launch.Root, "signed-content-2");
        foreach (string file in Directory.GetFiles(world.Launch.Content, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(world.Launch.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }

        File.WriteAllText(Path.Combine(content, DrillWorld.ExtraPack, "fill-0000.bin"), "the second release");
        return content;
    }

    // Every file of the data folder but the log and the lock, by content.
    private static List<(string, string)> Snapshot(string data) =>
        Directory.GetFiles(data, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(data, f))
            .Where(f => !f.StartsWith("Logs", StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => (f, Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(data, f))))))
            .ToList();
}
