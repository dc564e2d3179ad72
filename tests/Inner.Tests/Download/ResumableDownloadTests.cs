using TestServers;

namespace Inner.Tests.Download;

public class ResumableDownloadTests
{
    private const string Path1 = "/packs/art.zip";

    [Fact]
    public void A_first_download_asks_the_size_then_gets_the_whole_file_and_leaves_no_cache()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(300_000);
        h.Server.Put(Path1, file);

        var outcome = h.Start(Path1);
        h.StepUntilReported(outcome);

        Assert.Empty(outcome.Failures);
        Assert.Equal(file, Assert.Single(outcome.Successes));
        Assert.Equal(["HEAD", "GET"], h.Server.Requests.Select(r => r.Method));
        Assert.Null(h.Server.Requests[1].Range);
        Assert.True(h.Host.Logged("<b>[HotUpdateDownload]</b> : not have file download cache."));
        Assert.False(File.Exists(h.CachePath()));
        Assert.Equal((ulong)file.Length, global::Download.Instance.GetAllDataDownloadLength());
    }

    [Fact]
    public void A_focus_loss_halfway_keeps_the_bytes_and_the_return_resumes_with_a_range()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(400_000);
        const int Half = 150_000;
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.StallAfter(Half));

        var outcome = h.Start(Path1);
        h.Host.StepUntil(() => global::Download.Instance.GetAllDataDownloadLength() >= Half);
        h.Host.SetFocus(false);
        h.Host.SetPause(true);
        h.Host.Step();

        Assert.Equal(0, outcome.Reports);
        Assert.Equal(Half, new FileInfo(h.CachePath()).Length);
        Assert.True(h.Host.Logged($"record data download, download length this time : {Half}, totol file cache length :{Half}"));

        // Focus and resume arriving together start the download once.
        h.Host.SetFocus(true);
        h.Host.SetPause(false);
        h.StepUntilReported(outcome);
        h.Host.StepFrames(3);

        Assert.Equal(file, Assert.Single(outcome.Successes));
        Assert.Empty(outcome.Failures);
        var requests = h.Server.Requests;
        Assert.Equal(["HEAD", "GET", "HEAD", "GET"], requests.Select(r => r.Method));
        Assert.Equal($"bytes={Half}-", requests[3].Range);
        Assert.True(h.Host.Logged($"file cache length - {Half}"));
        Assert.False(File.Exists(h.CachePath()));

        // The received count is the second request's alone, without the cached prefix.
        Assert.Equal((ulong)(file.Length - Half), global::Download.Instance.GetAllDataDownloadLength());
    }

    [Fact]
    public void On_a_desktop_another_window_taking_the_focus_does_not_stop_the_download()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(400_000);
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.StallAfter(100_000));
        h.Host.Host.Window = new DesktopWindow();

        var outcome = h.Start(Path1);
        h.Host.StepUntil(() => global::Download.Instance.GetAllDataDownloadLength() >= 100_000);
        h.Host.SetFocus(false);
        h.Host.StepFrames(3);
        h.Server.ReleaseStalls();
        h.StepUntilReported(outcome);

        Assert.Equal(file, Assert.Single(outcome.Successes));
        Assert.Equal(["HEAD", "GET"], h.Server.Requests.Select(r => r.Method));
        Assert.False(h.Host.Logged("record data download"));
    }

    [Fact]
    public void A_server_that_ignores_the_range_costs_one_failed_attempt_then_the_next_downloads_whole()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(100_000);
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.IgnoreRange());
        File.WriteAllBytes(h.CachePath(), file[..40_000]);

        var first = h.Start(Path1);
        h.StepUntilReported(first);

        Assert.Equal(["download file length not equals to header length"], first.Failures);
        Assert.Equal("bytes=40000-", h.Server.Requests[1].Range);
        Assert.False(File.Exists(h.CachePath()));

        var second = h.Start(Path1);
        h.StepUntilReported(second);
        Assert.Equal(file, Assert.Single(second.Successes));
    }

    public static TheoryData<string, ServerFault, bool, string> FailedAttempts => new()
    {
        // fault, whether the data request is sent, expected error text (a part of it)
        { "size request answered 404", ServerFault.Status(404, "HEAD"), false, "404" },
        { "size answer without Content-Length", ServerFault.NoContentLength(), false, "Content-Length" },
        { "data request answered 500", ServerFault.Status(500, "GET"), true, "500" },
        { "connection dropped halfway", ServerFault.DropHalfway(), true, "" },
        { "body shorter than announced", ServerFault.Short(10), true, "download file length not equals to header length" },
    };

    [Theory]
    [MemberData(nameof(FailedAttempts))]
    public void A_failed_attempt_reports_once_and_only_a_completed_request_removes_the_cache(string what, ServerFault fault, bool dataRequestSent, string errorPart)
    {
        using var h = new DownloadHarness();
        h.Server.Put(Path1, DownloadHarness.Bytes(200_000));
        h.Server.AddFault(Path1, fault);
        var earlierPrefix = DownloadHarness.Bytes(1_000);
        File.WriteAllBytes(h.CachePath(), earlierPrefix);

        var outcome = h.Start(Path1);
        h.StepUntilReported(outcome);
        h.Host.StepFrames(3);

        string error = Assert.Single(outcome.Failures);
        Assert.False(string.IsNullOrEmpty(error), what);
        Assert.Contains(errorPart, error, StringComparison.Ordinal);
        Assert.Empty(outcome.Successes);
        Assert.Equal(dataRequestSent, h.Server.Requests.Any(r => r.Method == "GET"));

        // A failed size request leaves the cache as it was; a completed data request never leaves one.
        Assert.Equal(!dataRequestSent, File.Exists(h.CachePath()));
        if (!dataRequestSent)
        {
            Assert.Equal(earlierPrefix, File.ReadAllBytes(h.CachePath()));
        }
    }

    [Fact]
    public void A_download_whose_size_request_failed_reports_again_after_the_next_return_to_the_foreground()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(50_000);
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.Status(503, "HEAD"));

        var outcome = h.Start(Path1);
        h.StepUntilReported(outcome);
        Assert.Single(outcome.Failures);

        h.LoseAndRegainFocus();
        h.StepUntilReported(outcome, 2);

        Assert.Equal(file, Assert.Single(outcome.Successes));
    }

    [Fact]
    public void A_finished_download_ignores_later_stops_and_restarts()
    {
        using var h = new DownloadHarness();
        h.Server.Put(Path1, DownloadHarness.Bytes(10_000));
        var outcome = h.Start(Path1);
        h.StepUntilReported(outcome);

        h.LoseAndRegainFocus();
        h.Host.SetPause(true);
        h.Host.Step();
        h.Host.SetPause(false);
        h.Host.StepFrames(5);

        Assert.Equal(1, outcome.Reports);
        Assert.Equal(2, h.Server.Requests.Count);
    }

    [Fact]
    public void A_stop_before_any_data_arrived_records_nothing_and_the_next_start_ranges_from_zero()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(20_000);
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.Slow(TimeSpan.FromMinutes(5), "GET"));

        var outcome = h.Start(Path1);
        h.Host.StepUntil(() => h.Server.RequestsFor(Path1, "GET").Count == 1);
        h.LoseAndRegainFocus();
        h.StepUntilReported(outcome);

        Assert.False(h.Host.Logged("record data download"));
        Assert.True(h.Host.Logged("file cache length - 0"));
        Assert.Equal("bytes=0-", h.Server.RequestsFor(Path1, "GET")[1].Range);
        Assert.Equal(file, Assert.Single(outcome.Successes));
    }

    [Fact]
    public void A_stop_while_the_size_request_is_pending_only_stops_and_the_restart_goes_on()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(20_000);
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.Slow(TimeSpan.FromMinutes(5), "HEAD"));

        var outcome = h.Start(Path1);
        h.Host.StepUntil(() => h.Server.Requests.Count == 1);
        h.LoseAndRegainFocus();
        h.StepUntilReported(outcome);

        Assert.False(h.Host.Logged("record data download"));
        Assert.Equal(file, Assert.Single(outcome.Successes));
    }

    [Fact]
    public void A_newer_download_of_the_same_cache_file_replaces_the_one_whose_size_request_failed()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(30_000);
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.Status(500, "HEAD"));
        var old = h.Start(Path1);
        h.StepUntilReported(old);

        var retry = h.Start(Path1);
        h.StepUntilReported(retry);
        h.LoseAndRegainFocus();
        h.Host.StepFrames(5);

        Assert.Equal(file, Assert.Single(retry.Successes));
        Assert.Equal(1, old.Reports);
        Assert.Equal(2, h.Server.RequestsFor(Path1, "HEAD").Count);
    }

    [Fact]
    public void The_plain_download_gets_the_file_without_size_request_or_cache()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(30_000);
        h.Server.Put(Path1, file);
        byte[]? got = null;
        global::Download.Instance.StartNewDownload(new HotUpdateDownload_Editor(h.Server.Url(Path1), h.CachePath(), b => got = b, e => throw new InvalidOperationException(e)));

        h.Host.StepUntil(() => got != null);

        Assert.Equal(file, got);
        Assert.Equal(["GET"], h.Server.Requests.Select(r => r.Method));
        Assert.False(File.Exists(h.CachePath()));
    }
}

/// <summary>A window that, like a desktop one, keeps running while another window has the focus.</summary>
internal sealed class DesktopWindow : Engine.IHostWindow
{
    public bool RunsWhileUnfocused => true;

    public void ProcessEvents(Engine.GameHost host)
    {
    }

    public void Draw(Engine.GameHost host)
    {
    }
}
