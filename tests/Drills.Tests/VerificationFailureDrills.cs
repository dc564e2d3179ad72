using LaunchSupport;

namespace Drills.Tests;

/// <summary>
/// Releases whose packs cannot be installed: a bad archive (fixed on the server after one download)
/// fails as a download when it cannot be unpacked and in verification when it unpacks without the
/// listed files; digests in upper case (fixed for the next start). The App asks, writes nothing
/// outside its data folder, never records the bad pack as installed, and hands over once the release is right.
/// </summary>
public sealed class VerificationFailureDrills : IClassFixture<DrillWorld>
{
    private const string VerificationFailed = "App: answering the question \"文件校验失败！(文件数：1)\"";
    private const string DownloadFailed = "App: answering the question \"文件下载失败！(文件数：1)\"";
    private static readonly string Outside = Path.Combine(Path.GetTempPath(), "drill-escaped-" + Guid.NewGuid().ToString("N"));
    private readonly DrillWorld world;

    public VerificationFailureDrills(DrillWorld world) => this.world = world;

    public static TheoryData<string> BadArchives => new() { "damaged", "another password", "entries leaving the folder" };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public async Task A_bad_archive_fails_verification_and_the_download_after_the_fix_installs_the_pack(string fault)
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        string extra = world.ArchivePaths[DrillWorld.ExtraPack];
        server.ServeInstead(extra, BadArchive(fault));

        var app = drill.RunToHandover(server);
        bool unpacks = fault == "entries leaving the folder";
        Assert.Equal(unpacks ? 1 : 0, app.Count(VerificationFailed));
        Assert.Equal(unpacks ? 0 : 1, app.Count(DownloadFailed));
        Assert.Equal(2, server.DownloadRequestsFor(extra).Count);
        drill.AssertInstalled(world.Manifest(server));
        if (unpacks)
        {
            // Not listed for the pack, they are left out before their paths are even resolved.
            foreach (string name in new[] { "../../escaped.txt", "../" + DrillWorld.CodePack + "/HotUpdate.dll.bytes", Outside })
            {
                Assert.True(app.Saw("the entry " + name + " is not listed for the pack and is left out."), app.Output);
            }

            Assert.False(File.Exists(Outside), Outside);
        }
    }

    [Fact]
    public async Task Upper_case_digests_never_match_so_the_pack_is_never_recorded_and_the_next_start_after_the_fix_installs_it()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        var upper = world.Manifest(server);
        var codes = upper.AllNormalAssets.Single(p => p.AssetName == DrillWorld.ExtraPack).MD5Codes;
        for (int i = 0; i < codes.Count; i++)
        {
            codes[i] = new File2MD5Code(codes[i].fileName, codes[i].md5Code.ToUpperInvariant());
        }

        world.PublishManifest(server, upper);
        // Two whole rounds of download, unpack and check: on a loaded machine they take longer than one start's usual minute.
        using (var app = drill.Start(server, "--timeout", "180"))
        {
            // Downloading it again cannot help: the same digests fail again.
            Eventually.Until(() => app.Count(VerificationFailed) >= 2, () => "no second verification dialog:\n" + app.Output, seconds: 180);
            Assert.True(app.Saw("file md5 code check not pass, targetMD5Code : " + codes[0].md5Code), app.Output);
        }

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
                byte[] bad = (byte[])world.Archive(DrillWorld.ExtraPack).Clone();
                for (int i = bad.Length / 3; i < bad.Length / 3 + 64; i++)
                {
                    bad[i] ^= 0x5a;
                }

                return bad;
            case "another password":
                return DrillArchive.Write(entries, "not-" + LaunchFixture.Password);
            default:
                // The first file only outside: to the case folder, into the code pack, to an absolute path.
                var first = entries[0];
                entries.RemoveAt(0);
                entries.Add(("../../escaped.txt", first.Data));
                entries.Add(("../" + DrillWorld.CodePack + "/HotUpdate.dll.bytes", first.Data));
                entries.Add((Outside, first.Data));
                return DrillArchive.Write(entries, LaunchFixture.Password);
        }
    }
}
