/*
 * Plants one bad answer, for the manifest or for the extra pack's archive, and runs a single App
 * to the hand-over. The question shown to the player and the cause in the log are checked
 * separately, then the installation. The fault is not cleared here, so the retry depends on it not
 * striking again.
 */
using TestSupport;


namespace Drills.Tests;

/// <summary>Answers that once left the launch hanging or failing without a reason: each ends in a dialog that says why, and the fixed server installs.</summary>
public sealed class NetworkFaultDrills : IClassFixture<DrillWorld>
{
    private readonly DrillWorld world;

    public NetworkFaultDrills(DrillWorld world) => this.world = world;

    /// <summary>
    /// Question and logged text are fragments: where a message goes on with a value that depends on
    /// the built archive, the row stops before it.
    /// </summary>
    [Theory]
    [InlineData("manifest redirected to a local file", "读取资源更新配置表失败！", "the redirect to 'file:///etc/passwd' is not followed")]
    [InlineData("archive redirected to a local file", "文件下载失败！", "failed: HTTP 302: the redirect to 'file:///etc/passwd' is not followed")]
    [InlineData("archive announced larger than memory", "文件下载失败！", "the download cache is not resumed (the length changed from 3221225472 to ")]
    [InlineData("length disagreeing with the data", "文件下载失败！", "the download cache is not resumed (the length changed from ")]
    public async Task A_bad_answer_ends_in_its_dialog_with_the_reason_logged_and_the_fixed_server_installs(string fault, string question, string logged)
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        string extra = world.ArchivePaths[DrillWorld.ExtraPack];
        switch (fault)
        {
            case "manifest redirected to a local file":
                server.AddFault(world.ManifestPath, ServerFault.RedirectTo("file:///etc/passwd"));
                break;
            case "archive redirected to a local file":
                server.AddFault(extra, ServerFault.RedirectTo("file:///etc/passwd"));
                break;
            case "archive announced larger than memory":
                // 3 * 1024 * 1024 * 1024 is 3221225472, the number this row expects in the log.
                // The L keeps the product in 64 bits, as it exceeds the int maximum of 2147483647.
                server.AddFault(extra, ServerFault.AnnounceLength(3L * 1024 * 1024 * 1024));
                break;
            default:
                // Ten bytes more than the archive holds, so the announced length can never be
                // reached by its data.
                server.AddFault(extra, ServerFault.AnnounceLength(world.Archive(DrillWorld.ExtraPack).Length + 10));
                break;
        }

        var app = drill.RunToHandover(server);
        // The quotation mark is opened and not closed, because only the start of the question is
        // compared.
        Assert.Equal(1, app.Count("App: answering the question \"" + question));
        Assert.True(app.Saw(logged), app.Output);
        drill.AssertInstalled(world.Manifest(server));
    }
}
