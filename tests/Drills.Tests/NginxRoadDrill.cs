/*
 * Builds releases straight into a folder that nginx serves and judges the App by its output and by
 * nginx's access log. Two of the drills begin on a rate-limited server, so that a kill lands
 * inside the download, and then start another nginx on the same port and tree, because the release
 * was built for that address. The third counts the requests of an undisturbed first start.
 * CacheLength shows how much of the extra pack's archive has reached the disk.
 */
using Launcher.Tools.PackTool;
using TestSupport;

namespace Drills.Tests;

/// <summary>The whole road against Debian's nginx: a plain static server serves a release as it is written.</summary>
public sealed class NginxRoadDrill : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;

    public NginxRoadDrill(DrillWorld world) => this.world = world;

    [NginxFact]
    public void A_release_tree_served_by_nginx_is_resumed_after_a_kill_installed_and_handed_over_and_a_second_start_downloads_nothing()
    {
        string tree = Path.Combine(world.Launch.Root, "nginx-release");
        Directory.CreateDirectory(tree);
        string work = Path.Combine(world.Launch.Root, "nginx-work");
        // Started on an empty tree, as the release needs the server's address to be built. It has
        // no using because it must be disposed midway to give up its port.
        var slow = NginxServer.Start(tree, work, limitRate: "300k");
        var release = new PackBuilder(world.Launch.Options(slow.BaseUrl)).BuildRelease(world.Launch.Content, tree);
        var drill = world.NewCase();
        // The path as the access log shows it, with a leading slash.
        string archivePath = "/" + ReleaseLayout.ArchivePath(release.Config.AllNormalAssets.Single(p => p.AssetName == DrillWorld.ExtraPack).FolderName!);

        // A first start killed part of the way through the download, nginx sending slowly.
        long kept;
        using (var killed = drill.Start(slow.BaseUrl))
        {
            // Waits for bytes on disk, not for a request: without them there would be nothing to
            // resume.
            Eventually.Until(() => CacheLength(drill) >= 256 * 1024, () => "the download never kept its bytes:\n" + killed.Output);
            killed.Kill();
            killed.WaitForExit();
            // Measured only after the process has ended, since the cache can grow until then. The
            // exact number has to come back in the App's log and in the Range header.
            kept = CacheLength(drill);
        }

        slow.Dispose();
        // The same port keeps the address in the release valid, now without the rate limit.
        using var nginx = NginxServer.Start(tree, work, port: slow.Port);
        var first = drill.RunToHandover(nginx.BaseUrl);
        Assert.True(first.Saw($"file cache length - {kept}"), first.Output);
        drill.AssertInstalled(release.Config);

        // nginx checks the ETag the launcher recorded and sends only the rest.
        Assert.Single(nginx.AccessLog, l => l.StartsWith($"GET {archivePath} 206 \"bytes={kept}-\" \"", StringComparison.Ordinal) && !l.EndsWith(" \"\"", StringComparison.Ordinal));
        // The count so far is the baseline: if it is unchanged after the second start, that start
        // sent no archive request of any kind.
        int archiveRequests = nginx.AccessLog.Count(l => l.Contains("/packs/", StringComparison.Ordinal));

        var second = drill.RunToHandover(nginx.BaseUrl);
        Assert.Equal(archiveRequests, nginx.AccessLog.Count(l => l.Contains("/packs/", StringComparison.Ordinal)));
        // Shows that the packs were also judged up to date, which the unchanged request count
        // alone would not tell.
        Assert.False(second.Saw("need update!"), second.Output);
        drill.AssertInstalled(release.Config);
    }

    [NginxFact]
    public void A_first_start_asks_nginx_for_each_archive_once_and_for_its_tail_at_most_once()
    {
        string tree = Path.Combine(world.Launch.Root, "nginx-count");
        Directory.CreateDirectory(tree);
        using var nginx = NginxServer.Start(tree, Path.Combine(world.Launch.Root, "nginx-count-work"));
        var release = new PackBuilder(world.Launch.Options(nginx.BaseUrl)).BuildRelease(world.Launch.Content, tree);
        var drill = world.NewCase();

        drill.RunToHandover(nginx.BaseUrl);
        drill.AssertInstalled(release.Config);

        // No size request before the body, no second body: one whole GET, and a tail beside it.
        var archiveLines = nginx.AccessLog.Where(l => l.Contains("/packs/", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(archiveLines, l => l.StartsWith("HEAD ", StringComparison.Ordinal));
        // Looks only at packs whose archive was asked for, as a release may hold packs this player
        // need not download. The space after the path ends it, so a longer path with the same
        // start does not match.
        var downloaded = release.Packs.Where(p => archiveLines.Any(l => l.Contains(ArchiveUrlPath(tree, p.ArchivePath!) + " ", StringComparison.Ordinal))).ToList();
        // Without this an empty list would let the loop below pass with nothing checked.
        Assert.Contains(downloaded, p => p.Name == DrillWorld.ExtraPack);
        foreach (var pack in downloaded)
        {
            var lines = archiveLines.Where(l => l.Contains(ArchiveUrlPath(tree, pack.ArchivePath!) + " ", StringComparison.Ordinal)).ToList();
            string all = string.Join("\n", lines);
            // Per archive exactly one whole answer (200) and at most one tail, a range "bytes=-N"
            // that asks for the last N bytes. The limit of two lines shuts out any other request:
            // 200 alone or 200 with one tail passes, two times 200 does not.
            Assert.True(lines.Count(l => l.StartsWith("GET " + ArchiveUrlPath(tree, pack.ArchivePath!) + " 200 ", StringComparison.Ordinal)) == 1, all);
            Assert.True(lines.Count(l => l.Contains(" 206 \"bytes=-", StringComparison.Ordinal)) <= 1, all);
            Assert.True(lines.Count <= 2, all);
        }
    }

    [NginxFact]
    public void An_archive_replaced_on_nginx_between_a_kill_and_the_resume_is_downloaded_from_the_start()
    {
        string tree = Path.Combine(world.Launch.Root, "nginx-replaced");
        Directory.CreateDirectory(tree);
        string work = Path.Combine(world.Launch.Root, "nginx-replaced-work");
        var slow = NginxServer.Start(tree, work, limitRate: "300k");
        var release = new PackBuilder(world.Launch.Options(slow.BaseUrl)).BuildRelease(world.Launch.Content, tree);
        var drill = world.NewCase();
        var extra = release.Packs.Single(p => p.Name == DrillWorld.ExtraPack);
        using (var killed = drill.Start(slow.BaseUrl))
        {
            // Part of the old archive has to be in the cache before the kill, or the next start
            // would have nothing to reject.
            Eventually.Until(() => CacheLength(drill) >= 256 * 1024, () => "the download never kept its bytes:\n" + killed.Output);
            killed.Kill();
            killed.WaitForExit();
        }

        // The archive is overwritten where it stands, with a manifest to match.
        var changed = world.ExtraChangedInPlace(release.Config, out byte[] archive);
        // Written to the same path, so the URL stays and only the content behind it differs from
        // the cached part.
        File.WriteAllBytes(extra.ArchivePath!, archive);
        byte[] manifest = System.Text.Encoding.UTF8.GetBytes(HotUpdateConfigJson.Write(changed));
        File.WriteAllBytes(release.ManifestPath, manifest);
        // Signed over the very bytes just written; a signature left from the first build would not
        // match them.
        File.WriteAllBytes(release.ManifestPath + ".sig", world.Sign(manifest));
        slow.Dispose();
        using var nginx = NginxServer.Start(tree, work, port: slow.Port);

        var again = drill.RunToHandover(nginx.BaseUrl);
        // The bracket stays open because the reason follows it, and this drill does not fix which
        // one it is.
        Assert.True(again.Saw("the download cache is not resumed ("), again.Output);
        // Starting over has to happen without the player being told of a failed download.
        Assert.False(again.Saw("文件下载失败"), again.Output);
        drill.AssertInstalled(changed);
    }

    private static string ArchiveUrlPath(string tree, string archive) => "/" + Path.GetRelativePath(tree, archive).Replace('\\', '/');

    private static long CacheLength(DrillCase drill)
    {
        // A new FileInfo for each call, since an instance keeps the length it read first. A
        // missing file gives -1, which differs from an empty one and keeps the waits going.
        var file = new FileInfo(drill.CacheFile(DrillWorld.ExtraPack));
        return file.Exists ? file.Length : -1;
    }
}
