/*
 * Puts a wrong archive or manifest for the Extra pack on a drill server, runs the App against it
 * and checks the dialogs, the requests and the installed files. Two theories spoil one reply
 * through ServeInstead, so a single run meets the fault, asks, tries again and hands over. The
 * upper-case digest test publishes a wrong manifest instead, which stays until the test replaces
 * it, and therefore needs a second start. BadArchive and BadManifest build the faulty bytes from
 * the labels in the two tables.
 */
using System.Text;
using Drills.Tests.Servers;
using TestSupport;

namespace Drills.Tests;

/// <summary>
/// A release that is wrong: a bad archive or a bad manifest on the server. The App asks, writes
/// nothing outside its data folder, never records the bad pack as installed, and hands over once
/// the server serves the release as it should.
/// </summary>
public sealed class BadReleaseDrills : IClassFixture<DrillWorld>
{
    /// <summary>
    /// The count of 1 is part of the text, so a dialog that reports another number is not counted.
    /// </summary>
    private const string VerificationFailed = "App: answering the question \"文件校验失败！(文件数：1)\"";
    /// <summary>
    /// Ends just before the reason: alone it counts the refusals, and with a text from BadManifests
    /// added it checks which reason was given.
    /// </summary>
    private const string ManifestRefused = "App: answering the question \"读取资源更新配置表失败！ err: 4 - the server's configuration cannot be used: ";
    /// <summary>
    /// An absolute path, with a random part so that a file left by another run cannot be mistaken
    /// for an escape. It is static, so the archive and the assertions name the same path.
    /// </summary>
    private static readonly string Outside = Path.Combine(Path.GetTempPath(), "drill-escaped-" + Guid.NewGuid().ToString("N"));
    private readonly DrillWorld world;

    public BadReleaseDrills(DrillWorld world) => this.world = world;

    public static TheoryData<string> BadArchives => new() { "damaged", "another password", "entries leaving the folder" };

    /// <summary>
    /// The second column is the reason the App must give, exactly as it follows ManifestRefused.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "cut short", "the text is not a configuration object" },
        { "an error page", "the text is not a configuration object" },
        { "a pack named twice", "the pack 'Extra' is named twice" },
        { "a pack named ..", "the pack name '..' is not a plain folder name" },
        { "a pack name climbing out", "the pack name '../Outside' is not a plain folder name" },
        { "a file name climbing out", "the file name '../../escaped.txt' of pack 'Extra' leaves the pack's folder" },
    };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public async Task A_bad_archive_fails_verification_and_the_download_after_the_fix_installs_the_pack(string fault)
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        string extra = world.ArchivePaths[DrillWorld.ExtraPack];
        server.ServeInstead(extra, BadArchive(fault));

        var app = drill.RunToHandover(server);
        Assert.Equal(1, app.Count(VerificationFailed));
        // One GET for the bad archive and one for the good: the retry fetches the pack again and
        // does not reuse what it has.
        Assert.Equal(2, server.RequestsFor(extra, "GET").Count);
        drill.AssertInstalled(world.Manifest(server));
        if (fault == "entries leaving the folder")
        {
            // These are the three names that BadArchive adds; a change to one list needs the same
            // change in the other.
            foreach (string name in new[] { "../../escaped.txt", "../" + DrillWorld.CodePack + "/HotUpdate.dll.bytes", Outside })
            {
                Assert.True(app.Saw("[Zip]: entry outside the output folder not unzipped: " + name), app.Output);
            }

            Assert.False(File.Exists(Outside), Outside);
        }
    }

    [Theory]
    [MemberData(nameof(BadManifests))]
    public async Task A_bad_manifest_is_refused_before_anything_is_touched_and_the_retry_after_the_fix_hands_over(string fault, string problem)
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        server.ServeInstead(world.ManifestPath, Encoding.UTF8.GetBytes(BadManifest(fault, server)));

        var app = drill.RunToHandover(server);
        Assert.Equal(1, app.Count(ManifestRefused));
        Assert.True(app.Saw(ManifestRefused + problem), app.Output);

        // Not one archive was asked for before the good manifest came.
        var requests = server.Requests.ToList();
        // The manifest is asked for twice, so its last request is the good one. With manifest,
        // manifest, archive the index is 1, and Take(1) leaves only the first request to check.
        int goodManifest = requests.FindLastIndex(r => r.Path == world.ManifestPath);
        Assert.Equal(2, requests.Count(r => r.Path == world.ManifestPath));
        Assert.DoesNotContain(requests.Take(goodManifest), r => r.Path != world.ManifestPath);
        drill.AssertInstalled(world.Manifest(server));
    }

    [Fact]
    public async Task Upper_case_digests_never_match_so_the_pack_is_never_recorded_and_the_next_start_after_the_fix_installs_it()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        var upper = world.Manifest(server);
        // The pack is looked up in this test's manifest object, so the changes to its list below
        // are part of what PublishManifest is given.
        var codes = upper.AllNormalAssets.Single(p => p.AssetName == DrillWorld.ExtraPack).MD5Codes;
        for (int i = 0; i < codes.Count; i++)
        {
            // Only the case of the digest changes; the file name stays, so the files are found and
            // fail on the comparison alone.
            codes[i] = new File2MD5Code(codes[i].fileName, codes[i].md5Code.ToUpperInvariant());
        }

        world.PublishManifest(server, upper);
        // The block disposes of the first App before the manifest is put right and the same case
        // is started again.
        using (var app = drill.Start(server))
        {
            // Downloading it again cannot help: the same digests fail again.
            Eventually.Until(() => app.Count(VerificationFailed) >= 2, () => "no second verification dialog:\n" + app.Output);
            Assert.True(app.Saw("file md5 code check not pass, targetMD5Code : " + codes[0].md5Code), app.Output);
        }

        // Were the pack recorded despite the failure, the next start could take it for installed
        // and skip the download.
        Assert.False(File.Exists(drill.CachedConfig), "the pack was recorded as installed");
        drill.AssertNothingOutside();
        var fixedManifest = world.Manifest(server);
        world.PublishManifest(server, fixedManifest);
        drill.RunToHandover(server);
        drill.AssertInstalled(fixedManifest);
    }

    private byte[] BadArchive(string fault)
    {
        var entries = DrillArchive.EntriesOf(Path.Combine(world.Launch.Content, DrillWorld.ExtraPack));
        switch (fault)
        {
            case "damaged":
                // The clone keeps the damage out of the array that world.Archive returned.
                byte[] bad = (byte[])world.Archive(DrillWorld.ExtraPack).Clone();
                // Spoils 64 bytes from a third of the way in: in an archive of 3000 bytes, those
                // from 1000 to 1063. XOR with a value other than zero changes each of them. The
                // archive must be at least 95 bytes long, or the loop would run past its end.
                for (int i = bad.Length / 3; i < bad.Length / 3 + 64; i++)
                {
                    bad[i] ^= 0x5a;
                }

                return bad;
            case "another password":
                // The files are the right ones; only the password differs from the one the good
                // archive is written with.
                return DrillArchive.Write(entries, "not-" + LaunchFixture.Password);
            default:
                // The first file only outside: to the case folder, into the code pack, to an absolute path.
                var first = entries[0];
                // With the file gone from its proper place the pack is incomplete, so verification
                // has to fail even though the stray entries are skipped.
                entries.RemoveAt(0);
                entries.Add(("../../escaped.txt", first.Data));
                entries.Add(("../" + DrillWorld.CodePack + "/HotUpdate.dll.bytes", first.Data));
                entries.Add((Outside, first.Data));
                return DrillArchive.Write(entries, LaunchFixture.Password);
        }
    }

    /// <summary>
    /// Cutting short and the error page give text that is no configuration and return at once; the
    /// other faults change one detail and are written as well-formed JSON at the end. The last
    /// label in BadManifests has no case of its own and takes the default.
    /// </summary>
    private string BadManifest(string fault, DrillServer server)
    {
        string good = HotUpdateConfigJson.Write(world.Manifest(server));
        var config = world.Manifest(server);
        var extra = config.AllNormalAssets.Single(p => p.AssetName == DrillWorld.ExtraPack);
        switch (fault)
        {
            case "cut short":
                return good[..(good.Length / 2)];
            case "an error page":
                return "<html><body><h1>502 Bad Gateway</h1></body></html>";
            case "a pack named twice":
                // The second entry is read back from the good text, so it is a separate object
                // with the same name and contents.
                config.AllNormalAssets.Add(HotUpdateConfigJson.Read(good).AllNormalAssets.Single(p => p.AssetName == DrillWorld.ExtraPack));
                break;
            case "a pack named ..":
                extra.AssetName = "..";
                break;
            case "a pack name climbing out":
                extra.AssetName = "../Outside";
                break;
            default:
                // The digest is kept, so the file name is all that is wrong with the entry.
                extra.MD5Codes[0] = new File2MD5Code("../../escaped.txt", extra.MD5Codes[0].md5Code);
                break;
        }

        return HotUpdateConfigJson.Write(config);
    }
}
