/*
 * Serves a correctly signed but unusable manifest in place of the good one and runs one App
 * through the refusal, the retry and the hand-over. BadManifests names the faults with their
 * expected causes, BadManifest builds the text for a name, and the drill checks the App's log and
 * the server's request list. Nothing here takes the bad answer back, so the retry relies on
 * ServeInstead no longer answering at the second fetch.
 */
using System.Text;
using TestSupport;

namespace Drills.Tests;

/// <summary>
/// Manifests the App must refuse before it touches a file: not JSON, a pack named twice, names that
/// climb out of the data folder. The App asks, fetches again on retry, and hands over once the
/// server serves the right manifest.
/// </summary>
public sealed class ManifestRefusalDrills : IClassFixture<DrillWorld>
{
    /// <summary>
    /// The closing quotation mark is part of the text, so the question has to match to its end.
    /// </summary>
    private const string ManifestRefused = "App: answering the question \"读取资源更新配置表失败！ err: 4 - 服务器上的更新配置有误，请稍后重试\"";

    // The technical cause stays in the log.
    private const string RefusalLogged = "获取热更新配置表失败！,err:the server's configuration cannot be used: ";
    private readonly DrillWorld world;

    public ManifestRefusalDrills(DrillWorld world) => this.world = world;

    /// <summary>
    /// The first value is the name BadManifest switches on, the second the text expected right
    /// after RefusalLogged. A new row needs its own case there: an unknown name falls to the
    /// default and gets the climbing file name.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "cut short", "the text is not a configuration object" },
        { "an error page", "the text is not a configuration object" },
        { "a pack named twice", "the pack 'Extra' is named twice" },
        { "a pack named ..", "the pack name '..' is not a plain folder name" },
        { "a pack name climbing out", "the pack name '../Outside' is not a plain folder name" },
        { "a file name climbing out", "the file name '../../escaped.txt' of pack 'Extra' leaves the pack's folder" },
        { "a pack named Temp", "the pack name 'Temp' is the name of one of the launcher's own files or folders" },
        { "a pack named prefs.json", "the pack name 'prefs.json' is the name of one of the launcher's own files or folders" },
        { "a file name with a backslash", "the file name 'tex\\f0001.bin' of pack 'Extra' holds a backslash" },
        { "a negative size", "the pack 'Extra' has a negative size (-2)" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public async Task A_bad_manifest_is_refused_before_anything_is_touched_and_the_retry_after_the_fix_hands_over(string fault, string problem)
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        // Encoded once, so that the signature covers exactly the bytes that are served.
        byte[] bad = Encoding.UTF8.GetBytes(BadManifest(fault, server));
        server.ServeInstead(world.ManifestPath, bad);
        server.ServeInstead(world.SignaturePath, world.Sign(bad)); // signed: what is refused here is the content

        var app = drill.RunToHandover(server);
        // Exactly one question: a second would mean that the retry was refused too.
        Assert.Equal(1, app.Count(ManifestRefused));
        Assert.True(app.Saw(RefusalLogged + problem), app.Output);

        // Not one archive was asked for before the good manifest came.
        var requests = server.Requests.ToList();
        // The last manifest request is the one that got the good answer. With requests for
        // manifest, signature, manifest, signature and archive, the index is 2 and the first two
        // are checked. Were there none, the index would be -1 and Take would give nothing to
        // check, which the count of 2 rules out.
        int goodManifest = requests.FindLastIndex(r => r.Path == world.ManifestPath);
        Assert.Equal(2, requests.Count(r => r.Path == world.ManifestPath));
        Assert.DoesNotContain(requests.Take(goodManifest), r => r.Path != world.ManifestPath && r.Path != world.SignaturePath);
        drill.AssertInstalled(world.Manifest(server));
    }

    private string BadManifest(string fault, LoopbackServer server)
    {
        // The first two cases return text that is no configuration at all. The others change one
        // thing in the configuration and share the Write at the end, so the JSON stays well formed
        // and only that change can be refused.
        string good = HotUpdateConfigJson.Write(world.Manifest(server));
        var config = world.Manifest(server);
        var extra = config.AllNormalAssets.Single(p => p.AssetName == DrillWorld.ExtraPack);
        switch (fault)
        {
            case "cut short":
                // Half the text leaves the outer object open, so it cannot be parsed.
                return good[..(good.Length / 2)];
            case "an error page":
                return "<html><body><h1>502 Bad Gateway</h1></body></html>";
            case "a pack named twice":
                // The second entry is read back from the text, so it is a separate object with the
                // same values and only the repeated name is wrong.
                config.AllNormalAssets.Add(HotUpdateConfigJson.Read(good).AllNormalAssets.Single(p => p.AssetName == DrillWorld.ExtraPack));
                break;
            case "a pack named ..":
                extra.AssetName = "..";
                break;
            case "a pack name climbing out":
                extra.AssetName = "../Outside";
                break;
            case "a pack named Temp":
                extra.AssetName = "Temp";
                break;
            case "a pack named prefs.json":
                extra.AssetName = "prefs.json";
                break;
            case "a file name with a backslash":
                // The literal's double backslash is a single one in the name; the checksum stays
                // that of the real file.
                extra.MD5Codes[0] = new File2MD5Code("tex\\f0001.bin", extra.MD5Codes[0].md5Code);
                break;
            case "a negative size":
                extra.AssetSize = -2;
                break;
            default:
                // Serves "a file name climbing out". From the pack's folder the first ".." reaches
                // the data folder and the second leaves it.
                extra.MD5Codes[0] = new File2MD5Code("../../escaped.txt", extra.MD5Codes[0].md5Code);
                break;
        }

        return HotUpdateConfigJson.Write(config);
    }
}
