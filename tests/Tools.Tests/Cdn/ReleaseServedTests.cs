/*
 * Builds a release into a folder that a development CDN server is already serving, then acts as a
 * client would: it reads the manifest over HTTP, follows the address of each archive and joins two
 * downloaded parts. The joined bytes are compared with the archive on disk, which is then judged
 * with the pack password and its MD5 list. The server has to start first, because the manifest
 * carries its address.
 */
using System.Globalization;
using System.Net.Http.Headers;
using Launcher.Tools.DevCdn;
using Launcher.Tools.PackTool;
using Tools.Tests.Pack;
using TestSupport;

namespace Tools.Tests.Cdn;

public sealed class ReleaseServedTests
{
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task A_client_finds_the_manifest_and_resumes_every_archive_it_names_from_the_served_tree()
    {
        using var temp = new TempFolder();
        string root = temp.Combine("release");
        Directory.CreateDirectory(root);
        await using var server = new DevCdnServer(new DevCdnOptions { RequestLog = _ => { } });
        string url = await server.StartAsync(root);

        // Released while the server runs, with the address it was given.
        var options = new PackOptions { Version = "1.2.3", CdnBaseUrl = url, ZipPassword = PackContent.Password };
        new PackBuilder(options).BuildRelease(PackContent.Write(temp), root);

        string text = await Http.GetStringAsync($"{url}/Tamsk_Lindora/TaptapAndroid/10203/HotUpdateConfig.json?t={DateTime.Now.Ticks}");
        HotUpdateConfig config = HotUpdateConfigJson.Read(text);
        Assert.Equal(2, config.AllNormalAssets.Count);
        foreach (AssetHotUpdateData pack in config.AllNormalAssets)
        {
            string address = string.Format(CultureInfo.InvariantCulture, pack.DownloadUrl!, pack.FolderName);
            using var head = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, address));
            Assert.Equal(pack.AssetSize, head.Content.Headers.ContentLength);

            // Half of the archive counts as downloaded already. The division rounds down, so 101
            // bytes would give 50 cached and an open-ended range from offset 50 for the other 51.
            int cached = (int)pack.AssetSize / 2;
            byte[] start = (await Http.GetByteArrayAsync(address))[..cached];
            var rest = new HttpRequestMessage(HttpMethod.Get, address);
            rest.Headers.Range = new RangeHeaderValue(cached, null);
            using var response = await Http.SendAsync(rest);
            byte[] whole = [.. start, .. await response.Content.ReadAsByteArrayAsync()];

            string archive = Path.Combine(root, "Tamsk_Lindora", "packs", pack.FolderName + ".zip");
            // A server that ignored the range would send the archive from its start again, and the
            // joined bytes would be too long to match.
            Assert.Equal(File.ReadAllBytes(archive), whole);
            ArchiveVerdict verdict = PackArchive.Judge(archive, PackContent.Password, pack.MD5Codes);
            Assert.Equal((null, 0), (verdict.Problem, verdict.Unlisted.Count));
        }
    }
}
