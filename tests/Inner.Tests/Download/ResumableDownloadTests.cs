/*
 * Runs the downloader against a scripted server and a hand-stepped game host, then checks the
 * callbacks, the cache file with its ".source" record, the log and the requests sent. A typical
 * test creates a DownloadHarness, puts bytes on the server, may arm a fault, starts a download and
 * steps frames until the outcome has reported. The order matters: faults are armed before the
 * start they are meant for, and a prefix to resume from is left by an earlier interrupted or
 * stalled attempt. Some tests read the received count from the shared Download.Instance, others
 * from their own download object. Two small doubles at the end supply a failing download and a
 * desktop window.
 */
using TestSupport;


namespace Inner.Tests.Download;

public class ResumableDownloadTests
{
    private const string Path1 = "/packs/art.zip";

    /// <summary>
    /// ThrowingDownload yields once and throws when it is resumed, so three frames leave room
    /// beyond the throw. Comparing with the whole list also shows that the failure is reported a
    /// single time, with the exception's type name and message in the text.
    /// </summary>
    [Fact]
    public void A_download_whose_frame_task_throws_reports_the_failure_instead_of_never_reporting()
    {
        using var h = new DownloadHarness();
        var failures = new List<string>();
        global::Download.Instance.StartNewDownload(new ThrowingDownload(h.CachePath(), failures.Add));
        h.Host.StepFrames(3);
        Assert.Equal(["the download stopped: InvalidOperationException: broken"], failures);
    }

    [Fact]
    public void A_first_download_gets_the_whole_file_in_one_request_and_leaves_no_cache()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(300_000);
        h.Server.Put(Path1, file);

        var outcome = h.Start(Path1);
        h.StepUntilReported(outcome);

        Assert.Empty(outcome.Failures);
        Assert.Equal(file, Assert.Single(outcome.Successes));
        // A single GET shows that no separate size request goes ahead of the download.
        Assert.Equal(["GET"], h.Server.Requests.Select(r => r.Method));
        Assert.Null(h.Server.Requests[0].Range);
        Assert.True(h.Host.Logged("<b>[HotUpdateDownload]</b> : not have file download cache."));
        Assert.False(File.Exists(h.CachePath()));
        // Nothing came from a cache here, so the received count equals the full 300,000 bytes;
        // after a resume it covers the remainder alone.
        Assert.Equal((ulong)file.Length, global::Download.Instance.GetAllDataDownloadLength());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_file_form_hands_over_the_open_cache_file_whole_with_its_name_and_record_gone(bool resumed)
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(400_000);
        h.Server.Put(Path1, file);
        if (resumed)
        {
            // Leaves a 150,000 byte prefix and its record on disk, so the start below continues
            // instead of beginning at zero.
            h.Interrupt(Path1, 150_000);
        }

        var handed = new List<FileStream>();
        var failures = new List<string>();
        global::Download.Instance.StartNewDownload(HotUpdateDownload_ForApp.HandingOverTheFile(h.Server.Url(Path1), h.CachePath(), handed.Add, failures.Add));
        h.Host.StepUntil(() => handed.Count + failures.Count > 0);

        Assert.Empty(failures);
        // The receiver owns the stream it is handed, so the test disposes it. By now the file's
        // name is gone, and the open handle is the way left to reach the content.
        using var stream = Assert.Single(handed);
        Assert.False(File.Exists(h.CachePath()));
        Assert.False(File.Exists(h.CachePath() + ".source"));
        // CopyTo reads from the current position. A stream handed over at its end, where the
        // writing stopped, would copy nothing.
        Assert.Equal(0, stream.Position);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        Assert.Equal(file, copy.ToArray());
        if (resumed)
        {
            // The interrupted attempt made a request of its own, so the resuming one is the last
            // in the list.
            Assert.Equal("bytes=150000-", h.Server.Requests[^1].Range);
        }
    }

    [Fact]
    public void A_focus_loss_halfway_keeps_the_bytes_and_the_return_resumes_with_a_range()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(400_000);
        const int Half = 150_000;
        h.Server.Put(Path1, file);
        // The server holds the body back after 150,000 bytes, which makes the cached length exact
        // and leaves 250,000 bytes for the second request.
        h.Server.AddFault(Path1, ServerFault.StallAfter(Half));

        var outcome = h.Start(Path1);
        h.Host.StepUntil(() => global::Download.Instance.GetAllDataDownloadLength() >= Half);
        h.Host.SetFocus(false);
        h.Host.SetPause(true);
        h.Host.Step();

        // Going to the background is not an outcome: neither callback has run, and the download is
        // still owed its report.
        Assert.Equal(0, outcome.Reports);
        Assert.Equal(Half, new FileInfo(h.CachePath()).Length);
        Assert.True(h.Host.Logged($"record data download, download length this time : {Half}, totol file cache length :{Half}"));

        // Focus and resume arriving together start the download once.
        h.Host.SetFocus(true);
        h.Host.SetPause(false);
        h.StepUntilReported(outcome);
        // Extra frames after the report give a doubled start time to show itself as a third
        // request or a second success.
        h.Host.StepFrames(3);

        Assert.Equal(file, Assert.Single(outcome.Successes));
        Assert.Empty(outcome.Failures);
        var requests = h.Server.Requests;
        Assert.Equal(["GET", "GET"], requests.Select(r => r.Method));
        // Range offsets count from zero, so the first missing byte has the index of the cached
        // length: with bytes 0 to 149,999 kept, the request is "bytes=150000-".
        Assert.Equal($"bytes={Half}-", requests[1].Range);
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
        // This window sets the test apart from the focus-loss test: it reports that it runs while
        // unfocused. It has to be in place before the focus changes.
        h.Host.Host.Window = new DesktopWindow();

        var outcome = h.Start(Path1);
        h.Host.StepUntil(() => global::Download.Instance.GetAllDataDownloadLength() >= 100_000);
        h.Host.SetFocus(false);
        // A stop caused by the lost focus would fall in these frames. It would log a record line
        // and need a second GET, and both are ruled out below.
        h.Host.StepFrames(3);
        h.Server.ReleaseStalls();
        h.StepUntilReported(outcome);

        Assert.Equal(file, Assert.Single(outcome.Successes));
        Assert.Equal(["GET"], h.Server.Requests.Select(r => r.Method));
        Assert.False(h.Host.Logged("record data download"));
    }

    [Fact]
    public void Received_bytes_are_in_the_cache_file_while_they_arrive_with_a_record_of_their_file()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(400_000);
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.StallAfter(150_000));

        var outcome = h.Start(Path1);
        // Waits on this download's own count, so the file length below is compared at a known
        // point, while the server still withholds the other 250,000 bytes.
        h.Host.StepUntil(() => outcome.Download.GetDownloadSize() >= 150_000);

        // No stop: a process killed now leaves this on disk (the file is locked while open, so only its length is read).
        Assert.Equal(150_000, new FileInfo(h.CachePath()).Length);

        string record = File.ReadAllText(h.CachePath() + ".source");
        Assert.Contains(h.Server.Url(Path1), record, StringComparison.Ordinal);
        // The record holds the full length of the file, 400,000, not the 150,000 bytes received so
        // far. A later start can compare it with the length the server then announces.
        Assert.Contains("\"Length\":400000", record, StringComparison.Ordinal);
        h.Server.ReleaseStalls();
        h.StepUntilReported(outcome);
        Assert.Equal(file, Assert.Single(outcome.Successes));
        // The record goes together with the cache once the file is delivered; a record left behind
        // would describe bytes that no longer exist.
        Assert.False(File.Exists(h.CachePath() + ".source"));
    }

    [Fact]
    public void A_resume_asks_for_the_rest_only_if_the_file_is_still_the_same()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(300_000);
        h.Server.Put(Path1, file);
        h.Interrupt(Path1, 120_000);

        var resumed = h.Start(Path1);
        h.StepUntilReported(resumed);

        Assert.Equal(file, Assert.Single(resumed.Successes));
        // The interrupted attempt also sent a GET for this path, so the resuming request is the
        // last one.
        var get = h.Server.RequestsFor(Path1, "GET").Last();
        Assert.Equal("bytes=120000-", get.Range);
        Assert.Equal(h.Server.Requests.First(r => r.Method == "GET").Path, get.Path);
        // If-Range makes the range conditional: with a matching ETag the server sends the rest,
        // otherwise the whole file. The leading quote means a strong ETag, as a weak one starts
        // with W/ and may not be used here.
        Assert.StartsWith("\"", get.IfRange, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first text of a row is more than a label: the test body compares against it to choose
    /// the path, the new length and the fault. A renamed row must be renamed there as well. Rows
    /// without a case in the switch differ by their new bytes alone.
    /// </summary>
    public static TheoryData<string, string, bool> ChangedBeforeResume => new()
    {
        // what changed, the reason logged, whether the rest was asked for (If-Range then brings the new file whole)
        { "same length, new content", "the ETag changed", true },
        { "new length", "the length changed from 300000 to 310000 bytes", true },
        { "a new length the caller expects", "the length changed from 300000 to 310000 bytes", false },
        { "another address", "the address changed", false },
        { "no record", "it has no record", false },
        { "the server answers the range with the whole file", "the server sent the whole file", true },
    };

    [Theory]
    [MemberData(nameof(ChangedBeforeResume))]
    public void A_prefix_of_another_file_is_never_glued_to_the_new_one(string change, string logged, bool restAskedFor)
    {
        using var h = new DownloadHarness();
        // The old file uses seed 1 and a changed one seed 2, so a result made of an old prefix and
        // a new remainder would not equal the new bytes.
        h.Server.Put(Path1, DownloadHarness.Bytes(300_000, seed: 1));
        h.Interrupt(Path1, 120_000);
        string path = Path1;
        // Two rows contain "new length" and get 310,000 bytes. "same length, new content" does not
        // contain it and stays at 300,000, so there the ETag has to give the change away.
        byte[] now = DownloadHarness.Bytes(change.Contains("new length", StringComparison.Ordinal) ? 310_000 : 300_000, seed: 2);
        switch (change)
        {
            case "another address":
                path = "/packs/art-2.zip";
                break;
            case "no record":
                // The 120,000 cached bytes stay, but nothing tells any longer which file they
                // belong to.
                File.Delete(h.CachePath() + ".source");
                break;
            case "the server answers the range with the whole file":
                // Puts back the bytes already served, so the file is unchanged and the ignored
                // range alone makes the prefix unusable.
                now = h.Server.Served(Path1);
                h.Server.AddFault(Path1, ServerFault.IgnoreRange());
                break;
        }

        h.Server.Put(path, now);
        // Zero means that the caller expects no particular size. With 310,000 expected against the
        // recorded 300,000, the mismatch is known before the request, so no range is asked for in
        // that row.
        var resumed = h.Start(path, expectedLength: change == "a new length the caller expects" ? now.Length : 0);
        h.StepUntilReported(resumed);

        Assert.Empty(resumed.Failures);
        Assert.Equal(now, Assert.Single(resumed.Successes));
        Assert.True(h.Host.Logged("the download cache is not resumed (" + logged), change);
        // Where the rest was asked for, the ranged request is still the last GET: the whole new
        // file came as its answer, without another request. Null means that the request had no
        // Range header.
        Assert.Equal(restAskedFor ? "bytes=120000-" : null, h.Server.RequestsFor(path, "GET").Last().Range);
        Assert.False(File.Exists(h.CachePath()));
    }

    [Fact]
    public void A_partial_answer_that_is_not_the_rest_of_the_kept_prefix_is_refused_and_the_next_start_begins_again()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(300_000);
        h.Server.Put(Path1, file);
        h.Interrupt(Path1, 120_000);
        // The answer will claim a part that does not start where the kept prefix ends, so
        // appending it would corrupt the file.
        h.Server.AddFault(Path1, ServerFault.WrongContentRange(1000));

        var refused = h.Start(Path1);
        h.StepUntilReported(refused);
        Assert.Contains("where \"bytes=120000-\" was asked for", Assert.Single(refused.Failures), StringComparison.Ordinal);
        // The refusal also deletes the prefix. That is why the next start sends no Range and
        // cannot run into the same disagreement again.
        Assert.False(File.Exists(h.CachePath()));

        var again = h.Start(Path1);
        h.StepUntilReported(again);
        Assert.Equal(file, Assert.Single(again.Successes));
        Assert.Null(h.Server.RequestsFor(Path1, "GET").Last().Range);
    }

    [Fact]
    public void An_answer_without_a_length_is_complete_at_the_size_the_caller_expects()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(100_000);
        h.Server.Put(Path1, file);
        // Two uses, one for each of the starts below. Without a header length, the caller's
        // expected size is the measure of completeness.
        h.Server.AddFault(Path1, ServerFault.NoContentLength(), times: 2);

        var whole = h.Start(Path1, expectedLength: file.Length);
        h.StepUntilReported(whole);
        // The same 100,000 bytes are now measured against 100,001, so the download fails although
        // the server sent all it had.
        var longer = h.Start(Path1, expectedLength: file.Length + 1);
        h.StepUntilReported(longer);

        Assert.Equal(file, Assert.Single(whole.Successes));
        Assert.Equal("download file length not equals to header length", Assert.Single(longer.Failures));
    }

    [Fact]
    public void A_download_without_progress_fails_within_the_watchdog_and_keeps_its_bytes_for_the_retry()
    {
        using var h = new DownloadHarness();
        // Three seconds is the limit that the two time steps below straddle: 2.5 seconds stay
        // under it, and 0.6 more make 3.1.
        DownloadHarness.UseStallSeconds(3);
        var file = DownloadHarness.Bytes(300_000);
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.StallAfter(100_000));

        var stalled = h.Start(Path1);

        // The clock stands still while the first bytes come: however slowly the machine serves them,
        // only the stall after them counts against the watchdog.
        h.Host.StepUntil(() => stalled.Download.GetDownloadSize() >= 100_000, frame: 0);
        h.Host.StepSeconds(2.5);
        Assert.Equal(0, stalled.Reports);
        h.Host.StepSeconds(0.6);

        string error = Assert.Single(stalled.Failures);
        Assert.StartsWith("the download stalled", error, StringComparison.Ordinal);
        // A stall is treated like a broken connection, not like a bad answer: what arrived stays
        // on disk and the retry continues at byte 100,000.
        Assert.Equal(100_000, new FileInfo(h.CachePath()).Length);

        var retry = h.Start(Path1);
        h.StepUntilReported(retry);
        Assert.Equal(file, Assert.Single(retry.Successes));
        Assert.Equal("bytes=100000-", h.Server.RequestsFor(Path1, "GET").Last().Range);
    }

    /// <summary>
    /// The first row sends nothing for longer than the test runs. The second does make progress,
    /// but about 100 bytes in two seconds out of 100,000, so a watchdog that any single byte could
    /// reset would not fire.
    /// </summary>
    public static TheoryData<string, ServerFault, string> Stalls => new()
    {
        { "the answer's headers never come", ServerFault.Slow(TimeSpan.FromMinutes(5), "GET"), "the download stalled" },
        { "body trickles at 50 bytes a second", ServerFault.Throttle(50), "the download stalled" },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_server_that_hangs_or_trickles_fails_the_download_within_the_watchdog(string what, ServerFault fault, string error)
    {
        using var h = new DownloadHarness();
        DownloadHarness.UseStallSeconds(2);
        h.Server.Put(Path1, DownloadHarness.Bytes(100_000));
        h.Server.AddFault(Path1, fault);

        var outcome = h.Start(Path1);

        // Frames of a tenth of a second, each with a real pause, so that a trickle keeps sending.
        for (int i = 0; i < 25 && outcome.Reports == 0; i++)
        {
            // Sleep gives the server real time while Step gives the host its own time. At most 25
            // steps of 0.1 make 2.5 host seconds, just past the limit of two.
            Thread.Sleep(100);
            h.Host.Step(0.1);
        }

        Assert.True(outcome.Reports == 1, what);
        Assert.StartsWith(error, Assert.Single(outcome.Failures), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_larger_than_the_process_can_hold_fails_before_any_byte_is_written()
    {
        using var h = new DownloadHarness();
        h.Server.Put(Path1, DownloadHarness.Bytes(1_000));
        // The announced 3,221,225,472 bytes exceed what a .NET byte array can hold, about 2.1
        // billion. The file itself has 1,000 bytes, so the failure can come from the announced
        // length alone.
        h.Server.AddFault(Path1, ServerFault.AnnounceLength(3L * 1024 * 1024 * 1024));

        var outcome = h.Start(Path1);
        h.StepUntilReported(outcome);

        Assert.Contains("more than this process can hold in memory", Assert.Single(outcome.Failures), StringComparison.Ordinal);
        Assert.False(File.Exists(h.CachePath()));
    }

    [Fact]
    public void A_stop_called_directly_by_game_code_reports_the_download_once_and_keeps_its_bytes()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(300_000);
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.StallAfter(100_000));

        var outcome = h.Start(Path1);
        h.Host.StepUntil(() => outcome.Download.GetDownloadSize() >= 100_000);
        outcome.Download.StopDownload();
        // The second stop must find nothing left to do; the exact list below would show a repeated
        // report.
        outcome.Download.StopDownload();
        h.Host.StepFrames(3);

        // Unlike the stop on a focus loss, which stays silent and resumes later, a direct stop
        // ends the attempt and tells the caller.
        Assert.Equal(["the download was stopped"], outcome.Failures);
        Assert.Equal(100_000, new FileInfo(h.CachePath()).Length);
        var again = h.Start(Path1);
        h.StepUntilReported(again);
        Assert.Equal(file, Assert.Single(again.Successes));
    }

    /// <summary>
    /// In the second row neither the server nor the caller gives a size, so completeness cannot be
    /// judged and nothing is kept. In the last row 200,010 bytes are announced for a body of
    /// 200,000, so the connection ends ten bytes short.
    /// </summary>
    public static TheoryData<string, ServerFault, long, string, string> FailedAttempts => new()
    {
        // fault, the size the caller expects (0: none), what the cache holds after, expected error text (a part of it)
        { "answered 503", ServerFault.Status(503, "GET"), 0, "as it was", "503" },
        { "answer without Content-Length", ServerFault.NoContentLength(), 0, "nothing", "the answer has no Content-Length" },
        { "connection dropped halfway", ServerFault.DropHalfway(), 0, "what arrived", "" },
        { "a body shorter than its Content-Length", ServerFault.AnnounceLength(200_010), 0, "what arrived", "Connection" },
    };

    [Theory]
    [MemberData(nameof(FailedAttempts))]
    public void A_failed_attempt_reports_once_and_only_a_broken_connection_keeps_what_arrived(string what, ServerFault fault, long expectedLength, string cache, string errorPart)
    {
        using var h = new DownloadHarness();
        h.Server.Put(Path1, DownloadHarness.Bytes(200_000));
        h.Server.AddFault(Path1, fault);
        var earlierPrefix = DownloadHarness.Bytes(1_000);
        // These bytes have no record beside them, so a start may not resume from them.
        File.WriteAllBytes(h.CachePath(), earlierPrefix);

        var outcome = h.Start(Path1, expectedLength: expectedLength);
        h.StepUntilReported(outcome);
        h.Host.StepFrames(3);

        string error = Assert.Single(outcome.Failures);
        // Needed beside the next check, because an empty expected part, as in the dropped
        // connection row, is contained in any text.
        Assert.False(string.IsNullOrEmpty(error), what);
        Assert.Contains(errorPart, error, StringComparison.Ordinal);
        Assert.Empty(outcome.Successes);

        // An error status leaves the cache as it was (the unrecorded earlier prefix is given up only
        // when an answer replaces it); a broken connection keeps what arrived; a completed answer leaves none.
        Assert.Equal(cache != "nothing", File.Exists(h.CachePath()));
        if (cache == "as it was")
        {
            Assert.Equal(earlierPrefix, File.ReadAllBytes(h.CachePath()));
        }
        else if (cache == "what arrived")
        {
            // What arrived before the drop, which may be less than the server wrote.
            byte[] kept = File.ReadAllBytes(h.CachePath());
            Assert.InRange(kept.Length, 0, 200_000);
            // Whatever length was kept has to be a true prefix: 70,000 kept bytes, for example,
            // are compared with the first 70,000 served.
            Assert.Equal(h.Server.Served(Path1)[..kept.Length], kept);
        }
    }

    [Fact]
    public void A_download_answered_with_an_error_status_reports_again_after_the_next_return_to_the_foreground()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(50_000);
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.Status(503, "GET"));

        var outcome = h.Start(Path1);
        h.StepUntilReported(outcome);
        Assert.Single(outcome.Failures);

        // An error status has already been reported, yet the download stays restartable, and the
        // return to the foreground starts it again.
        h.LoseAndRegainFocus();
        // The number is the total of reports, so 2 waits for the earlier failure plus the new
        // success.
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

        // A focus cycle and then a pause cycle are both tried, since either of them restarts a
        // download that is still unfinished.
        h.LoseAndRegainFocus();
        h.Host.SetPause(true);
        h.Host.Step();
        h.Host.SetPause(false);
        h.Host.StepFrames(5);

        Assert.Equal(1, outcome.Reports);
        Assert.Single(h.Server.Requests);
    }

    [Fact]
    public void A_stop_before_the_answer_records_nothing_and_the_next_start_asks_for_the_whole_file_again()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(20_000);
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.Slow(TimeSpan.FromMinutes(5), "GET"));

        var outcome = h.Start(Path1);
        // Waiting until the server has seen the GET puts the stop between the request and its
        // answer, when no byte has arrived.
        h.Host.StepUntil(() => h.Server.RequestsFor(Path1, "GET").Count == 1);
        h.LoseAndRegainFocus();
        h.StepUntilReported(outcome);

        Assert.False(h.Host.Logged("record data download"));
        // With no cached bytes there is no prefix to reject, so even the message about a refused
        // resume must be absent.
        Assert.False(h.Host.Logged("the download cache is not resumed"));
        Assert.Null(h.Server.RequestsFor(Path1, "GET")[1].Range);
        Assert.Equal(file, Assert.Single(outcome.Successes));
    }

    [Fact]
    public void A_newer_download_of_the_same_cache_file_replaces_the_one_answered_with_an_error_status()
    {
        using var h = new DownloadHarness();
        var file = DownloadHarness.Bytes(30_000);
        h.Server.Put(Path1, file);
        h.Server.AddFault(Path1, ServerFault.Status(500, "GET"));
        var old = h.Start(Path1);
        h.StepUntilReported(old);

        var retry = h.Start(Path1);
        h.StepUntilReported(retry);
        // The old download would start again on this return if it were still held after its error
        // status. One report from it and two GETs in all show that the newer one took its place.
        h.LoseAndRegainFocus();
        h.Host.StepFrames(5);

        Assert.Equal(file, Assert.Single(retry.Successes));
        Assert.Equal(1, old.Reports);
        Assert.Equal(2, h.Server.RequestsFor(Path1, "GET").Count);
    }

    /// <summary>
    /// This variant passes the received bytes straight to the callback. It is given a cache path
    /// too, but no file appears there.
    /// </summary>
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
/// <summary>A download whose frame task fails with an exception one frame after it starts.</summary>
internal sealed class ThrowingDownload(string cachePath, Action<string> failed) : IDownload("http://127.0.0.1:1/x", cachePath, null, failed)
{
    /// <summary>
    /// An iterator's body runs when it is stepped, not when Start is called. The yield moves the
    /// throw one frame further, into a task that is already running.
    /// </summary>
    public override FrameTask Start()
    {
        yield return null;
        throw new InvalidOperationException("broken");
    }

    public override ulong GetDownloadSize() => 0;

    public override void StopDownload()
    {
    }
}

/// <summary>
/// The true from RunsWhileUnfocused is what keeps a download going when the focus is lost. The
/// other two methods are empty because the tests step the frames themselves and check nothing
/// drawn.
/// </summary>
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
