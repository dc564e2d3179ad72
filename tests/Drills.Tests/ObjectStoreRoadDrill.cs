/*
 * Runs the pack tool as a process to publish and upload, then lets Apps install through the proxy.
 * Road ties together what one drill uses: content folder, release tree, bucket prefix and proxy
 * address; the prefix keeps the two drills apart in the shared store. The drills compare the tree
 * on disk, the objects read straight from the store and what a player receives. Publish has to
 * come before anything that reads the manifest, and Upload before a player can see a release.
 */
using System.Globalization;
using System.Security.Cryptography;
using Amazon.S3.Model;
using Launcher.Tools.PackTool;
using LaunchSupport;
using TestSupport;

namespace Drills.Tests;

/// <summary>
/// The game team's road end to end: a game build published with the one command, uploaded to a
/// real S3 store (Ceph's gateway), checked there, and served to installed players through a caching
/// proxy (Varnish) that holds the release before.
/// </summary>
public sealed class ObjectStoreRoadDrill : IClassFixture<ObjectStoreWorld>
{
    /// <summary>
    /// Both titles stop inside the bracket, so only their start is compared. They differ, which
    /// tells from the App's output whether the packaged or the updated game ran.
    /// </summary>
    private const string PackagedTitle = "林朵拉餐厅 (安装包版";
    private const string UpdateTitle = "林朵拉餐厅·夏日新菜 (热更新版";
    private readonly ObjectStoreWorld world;

    public ObjectStoreRoadDrill(ObjectStoreWorld world) => this.world = world;

    [ObjectStoreFact]
    public void A_game_change_published_with_one_command_and_uploaded_reaches_an_installed_player_through_the_proxy_holding_the_old_release()
    {
        var road = new Road(world, "pipeline");
        Succeed(road.Publish(world.PackagedGame));
        Succeed(road.Upload());
        var drill = world.Drills.NewCase();
        var first = drill.RunToHandover(road.Cdn);
        Assert.True(first.Saw(PackagedTitle), first.Output);
        drill.AssertInstalled(road.Manifest());
        // Kept now because the next Publish writes into the same tree; the copy is uploaded at the
        // end as the older release.
        string before = road.CopyTree("pipeline-release-1");

        // The proxy holds release 1's manifest: it answers from its copy once the store confirms it.
        Assert.Equal("REVALIDATED", road.CacheStatus(road.ManifestPath));
        // The archive comes from the proxy's copy without asking the store, unlike the manifest
        // above.
        Assert.Equal("HIT", road.CacheStatus(road.ArchivePath(DrillWorld.CodePack)));

        // The game change, published with the one command: the report comes before the release.
        var publish = Succeed(road.Publish(world.UpdateGame));
        // Manifest reads the file anew, so from here on it describes the second release.
        HotUpdateConfig next = road.Manifest();
        var code = next.GetAssetHotUpdateData(DrillWorld.CodePack)!;
        int report = publish.Lines.ToList().FindIndex(l => l.Contains("a player on the release before downloads", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the test fails if either line is absent as
        // well as when their order is wrong.
        Assert.True(report >= 0 && report < publish.Lines.ToList().FindIndex(l => l.Contains("release written", StringComparison.Ordinal)), publish.Output);
        Assert.Contains(publish.Lines, l => l.TrimStart().StartsWith("changed  " + DrillWorld.CodePack, StringComparison.Ordinal));
        Assert.Contains(publish.Lines, l => l.TrimStart().StartsWith("kept     DataAssets", StringComparison.Ordinal));
        // All packs but the changed one count as kept: with two packs in the release the line says
        // "1 changed" and "1 kept".
        Assert.Contains($"1 changed, 0 added, 0 removed, {next.AllNormalAssets.Count - 1} kept; a player on the release before downloads", publish.Lines[report]);
        // The report ends with the code pack's size alone; a kept pack added to the sum would fail
        // here.
        Assert.EndsWith(string.Create(CultureInfo.InvariantCulture, $"{code.AssetSize} bytes)"), publish.Lines[report]);

        // Only what the store lacks goes: the new archive, two history files, the signature, the manifest.
        var upload = Succeed(road.Upload());
        Assert.True(upload.Saw("upload: 5 object(s) sent, "), upload.Output);
        Assert.False(upload.Saw(CephObjectStore.AccessKey) || upload.Saw(CephObjectStore.SecretKey), upload.Output);
        // Archives may be held for a year (31536000 is 365 * 86400 seconds) without asking again.
        // The manifest and its signature keep their paths from release to release, so a cache has
        // to check them with the store each time.
        Assert.Equal("public, max-age=31536000, immutable", road.StoredCacheControl(road.ArchivePath(DrillWorld.CodePack)));
        Assert.Equal("no-cache", road.StoredCacheControl(road.ManifestPath));
        Assert.Equal("no-cache", road.StoredCacheControl(road.ManifestPath + ".sig"));

        var second = drill.RunToHandover(road.Cdn);
        // The new title proves that the changed code was not only installed but run.
        Assert.True(second.Saw(UpdateTitle), second.Output);
        drill.AssertInstalled(next);

        // The tree of the release before would take the store back: refused, the store unchanged.
        var older = ObjectStoreWorld.PackTool(road.UploadArgs(before));
        // Succeed is not used here, as the refusal has to end with exit code 2.
        Assert.Equal(2, older.WaitForExit());
        Assert.True(older.Saw("newer than the tree's release"), older.Output);
        // Read from the store itself and not through the proxy, whose copy could hide a change.
        Assert.Equal(File.ReadAllBytes(road.ManifestFile), road.Stored(road.ManifestPath));
    }

    [ObjectStoreFact]
    public void An_upload_killed_half_way_leaves_players_on_the_old_release_and_run_again_finishes_it()
    {
        var road = new Road(world, "killed");
        Succeed(road.Publish(world.PackagedGame));
        Succeed(road.Upload());
        HotUpdateConfig old = road.Manifest();
        // The bytes are saved before the next Publish overwrites the file.
        byte[] oldManifest = File.ReadAllBytes(road.ManifestFile);
        var drill = world.Drills.NewCase();
        drill.RunToHandover(road.Cdn);
        drill.AssertInstalled(old);

        // Three new packs of incompressible bytes, so that each archive takes a while to send.
        string[] added = ["Music", "Voices", "Movies"];
        // A folder in the content becomes a pack of its own, which the report below confirms with
        // "3 added".
        foreach (string pack in added)
        {
            Directory.CreateDirectory(Path.Combine(road.Content, pack));
            File.WriteAllBytes(Path.Combine(road.Content, pack, "data.bin"), RandomNumberGenerator.GetBytes(12 * 1024 * 1024));
        }

        var publish = Succeed(road.Publish(world.PackagedGame));
        Assert.True(publish.Saw("0 changed, 3 added, 0 removed, 2 kept"), publish.Output);
        HotUpdateConfig next = road.Manifest();

        using (var killed = ObjectStoreWorld.PackTool(road.UploadArgs(road.Tree)))
        {
            // Archives are sent with a public Cache-Control and the manifest with no-cache, so
            // this text places the kill among the archives, before the manifest is replaced.
            killed.KillOn("bytes, Cache-Control: public");
            killed.WaitForExit();
            // Makes sure the tool was killed and did not reach its end first.
            Assert.NotNull(killed.KilledAt);
        }

        var newArchives = added.Select(p => road.ArchivePath(p, next)).ToList();
        int stored = newArchives.Count(road.Holds);
        // Only 1 or 2 will do: with 0 or 3 the upload would not have stopped between archives.
        Assert.True(stored is > 0 and < 3, $"{stored} of the 3 new archives are in the store: the upload was not stopped half-way");
        // Compared as text, so that a failure shows readable JSON. The old manifest must still
        // stand although new archives are already there.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(oldManifest), System.Text.Encoding.UTF8.GetString(road.Stored(road.ManifestPath)));

        // A player starting now meets the release before, whole.
        var meanwhile = drill.RunToHandover(road.Cdn);
        // The player has the old release installed, so with the old manifest no pack may count as
        // changed.
        Assert.False(meanwhile.Saw("need update!"), meanwhile.Output);
        drill.AssertInstalled(old);

        var rerun = Succeed(world.PackToolWithCredentialsFile(road.UploadArgs(road.Tree)));
        // The rerun sends the archives still lacking and four more objects: two history files, the
        // signature and the manifest. With 1 archive stored that makes 3 - 1 + 4 = 6, with 2
        // stored it makes 5.
        Assert.True(rerun.Saw(string.Create(CultureInfo.InvariantCulture, $"upload: {3 - stored + 4} object(s) sent, ")), rerun.Output);
        Assert.All(newArchives, a => Assert.True(road.Holds(a), a));

        drill.RunToHandover(road.Cdn);
        drill.AssertInstalled(next);
    }

    private static AppProcess Succeed(AppProcess tool)
    {
        // Waits for the tool to end and fails with its whole output on any exit code but 0. The
        // ended process is returned, so its lines can be checked by the caller.
        int exit = tool.WaitForExit(240);
        Assert.True(exit == 0, $"exit {exit}:\n{tool.Output}");
        return tool;
    }

    /// <summary>One drill's release: its content folder, its release tree, its prefix in the bucket and its address behind the proxy.</summary>
    private sealed class Road(ObjectStoreWorld world, string prefix)
    {
        public string Content { get; } = Path.Combine(world.Root, prefix + "-content");

        public string Tree { get; } = Path.Combine(world.Root, prefix + "-release");

        /// <summary>
        /// Bucket and prefix have to match the target in UploadArgs, or players would look where
        /// nothing was uploaded.
        /// </summary>
        public string Cdn => $"{world.Proxy.BaseUrl}/{ObjectStoreWorld.Bucket}/{prefix}";

        /// <summary>
        /// Relative to the release, so the same string serves as a file under Tree, as a key after
        /// the prefix and as a URL path after Cdn.
        /// </summary>
        public string ManifestPath { get; } = ReleaseLayout.ManifestPath(PackOptions.DefaultPlatformName, 10000);

        public string ManifestFile => ReleaseLayout.Under(Tree, ManifestPath);

        /// <summary>
        /// Each call uses the same content folder and tree, so a second one writes the next release
        /// over the one before.
        /// </summary>
        public AppProcess Publish(string game) => ObjectStoreWorld.PackTool(
            "publish", "--game", game, "--bundle", RepositoryRoot.Combine("Game", "Bundle"), "--content", Content, "--out", Tree,
            "--version", "1.0.0", "--key", world.KeyFile, "--cdn", Cdn);

        public AppProcess Upload() => ObjectStoreWorld.PackTool(UploadArgs(Tree));

        /// <summary>
        /// The tree is a parameter so that a saved older tree can be sent to this same prefix.
        /// </summary>
        public string[] UploadArgs(string tree) =>
            ["upload", "--from", tree, "--to", $"s3://{ObjectStoreWorld.Bucket}/{prefix}", "--endpoint", world.Store.Endpoint, "--public-key", world.KeyFile + ".pub"];

        /// <summary>
        /// Read from disk at each call, so it shows the latest Publish and throws before the first.
        /// </summary>
        public HotUpdateConfig Manifest() => HotUpdateConfigJson.Read(File.ReadAllText(ManifestFile));

        public string ArchivePath(string pack) => ArchivePath(pack, Manifest());

        /// <summary>
        /// For a configuration the caller holds. The pack must be in it: the result is dereferenced
        /// without a check.
        /// </summary>
        public string ArchivePath(string pack, HotUpdateConfig config) => ReleaseLayout.ArchivePath(config.GetAssetHotUpdateData(pack)!.FolderName!);

        public string CopyTree(string name)
        {
            string copy = Path.Combine(world.Root, name);
            foreach (string file in Directory.GetFiles(Tree, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(copy, Path.GetRelativePath(Tree, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // Copy does not overwrite, so the name must be new under the root.
                File.Copy(file, target);
            }

            return copy;
        }

        /// <summary>How the proxy answered a GET of a path of the tree.</summary>
        public string CacheStatus(string path)
        {
            using var http = new HttpClient();
            using var answer = http.GetAsync($"{Cdn}/{path}?t=1").GetAwaiter().GetResult();
            Assert.True(answer.IsSuccessStatusCode, $"{path}: {(int)answer.StatusCode}");
            // Repeated headers are joined with commas; GetValues throws if the proxy sent none.
            return string.Join(",", answer.Headers.GetValues("X-Cache"));
        }

        public string StoredCacheControl(string path)
        {
            using var client = world.Client();
            // Asks the store for the object's metadata only, past the proxy, so the value is what
            // the upload set.
            return client.GetObjectMetadataAsync(ObjectStoreWorld.Bucket, prefix + "/" + path).GetAwaiter().GetResult().Headers.CacheControl;
        }

        public byte[] Stored(string path)
        {
            using var client = world.Client();
            using GetObjectResponse answer = client.GetObjectAsync(ObjectStoreWorld.Bucket, prefix + "/" + path).GetAwaiter().GetResult();
            using var bytes = new MemoryStream();
            // Copied out in full, because the response and its stream are disposed on return.
            answer.ResponseStream.CopyTo(bytes);
            return bytes.ToArray();
        }

        public bool Holds(string path)
        {
            using var client = world.Client();
            // A prefix also matches longer keys, as the manifest's path matches its ".sig" too, so
            // the exact key is compared. Comparing with true turns a null list into false.
            var listed = client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = ObjectStoreWorld.Bucket, Prefix = prefix + "/" + path }).GetAwaiter().GetResult();
            return listed.S3Objects?.Any(o => o.Key == prefix + "/" + path) == true;
        }
    }
}
