/*
 * Runs ResourceHotUpdate.TryCreateAllPackData_IE alone, outside the whole update, and examines the
 * AllPackData.txt it leaves in the data folder. The task takes its pack names from the
 * configuration passed in, or from the packaged configuration when given null. RunToEnd starts it
 * on the harness's runner and steps frames until the handle stops.
 */
namespace Inner.Tests.ResourceUpdate;

public sealed class PackListTests : IDisposable
{
    private readonly UpdateFlowHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void Without_a_configuration_the_list_names_the_packaged_packs_each_followed_by_a_bar()
    {
        h.Package(UpdateFlowHarness.Config(1, Named("art"), Named("audio"), Named("ui")));

        RunToEnd(ResourceHotUpdate.TryCreateAllPackData_IE(null));

        Assert.Equal("art|audio|ui|", File.ReadAllText(h.DataPath("AllPackData.txt")));
        Assert.True(h.Host.Logged("<b>[ResourceHotUpdate]</b> : write all context info to local."));
    }

    /// <summary>
    /// No argument and no packaged file leave no list, while a configuration with zero packs writes
    /// a file of zero bytes. The absent file has to be asserted before the second run creates it.
    /// </summary>
    [Fact]
    public void A_configuration_without_packs_gives_an_empty_list_and_no_packaged_file_gives_none()
    {
        RunToEnd(ResourceHotUpdate.TryCreateAllPackData_IE(null));
        Assert.False(File.Exists(h.DataPath("AllPackData.txt")));

        RunToEnd(ResourceHotUpdate.TryCreateAllPackData_IE(new HotUpdateConfig()));
        Assert.Equal(0, new FileInfo(h.DataPath("AllPackData.txt")).Length);
    }

    [Fact]
    public void A_list_that_cannot_be_written_is_logged_and_the_task_still_ends()
    {
        Directory.CreateDirectory(h.DataPath("AllPackData.txt")); // a folder where the file belongs

        RunToEnd(ResourceHotUpdate.TryCreateAllPackData_IE(UpdateFlowHarness.Config(1, Named("art"))));

        Assert.True(h.Host.Logged("AllPackData.txt cannot be written"));
        Assert.False(h.Host.Logged("write all context info to local."));
    }

    private static AssetHotUpdateData Named(string name) => new() { AssetName = name };

    private void RunToEnd(FrameTask task)
    {
        var handle = h.Run(task);
        h.Host.StepUntil(() => !handle.IsRunning);
    }
}
