namespace Inner.Tests.ResourceUpdate;

/// <summary>The verification step on its own: packs on disk against the server's digest lists.</summary>
public sealed class AssetVerificationTests : IDisposable
{
    private const string A = "0cc175b9c0f1b6a831c399e269772661"; // MD5 of "a"
    private const string B = "92eb5ffee6ae2fec3ad71c777531578f"; // MD5 of "b"

    private readonly UpdateFlowHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void Files_pass_in_list_order_and_a_pack_without_a_folder_passes_unchecked()
    {
        // A file large enough that its digest is never ready at the first look: the check waits a frame for it.
        string large = new('b', 16 << 20);
        string largeMd5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(large)));
        WriteFiles("art", ("a.txt", "a"), ("fx/b.txt", large), ("unlisted.txt", "x"));
        var art = Listed("art", ("a.txt", A), ("fx/b.txt", largeMd5));
        var ui = Listed("ui", ("ui.txt", A));

        long frames = Verify(art, ui);

        Assert.True(ResourceHotUpdate.IsUpdateOver);
        Assert.True(frames >= 2, $"{frames} frames");
        var lines = h.Host.LogTexts.Where(t => t.Contains("md5 code check", StringComparison.Ordinal)).ToList();
        Assert.Equal(["<b>[AppResHotUpdate]</b> : file (a.txt) md5 code check pass!", "<b>[AppResHotUpdate]</b> : file (fx/b.txt) md5 code check pass!"], lines);
        Assert.False(h.Host.Logged("ui.txt"));
        Assert.True(h.Host.Logged("all asset download over, write config to local."));
        Assert.Equal("资源更新完成", h.MainInfo);
    }

    [Fact]
    public void A_frame_takes_every_digest_that_is_ready_and_each_file_still_logs_its_line_in_list_order()
    {
        var names = Enumerable.Range(0, 300).Select(i => $"f{i:D3}.txt").ToArray();
        WriteFiles("art", names.Select(n => (n, "a")).ToArray());
        var art = Listed("art", names.Select(n => (n, A)).ToArray());

        // Real time between frames lets the workers finish what is in flight, so the count is of the
        // frames that ready digests take, not of how busy the machine's thread pool is; a loaded
        // machine needs far more than 20 ms for it, and a sound step takes only a few frames.
        long frames = Verify([art], realSecondsBetweenFrames: 0.2);

        Assert.True(ResourceHotUpdate.IsUpdateOver);
        Assert.True(frames < names.Length / 2, $"{frames} frames for {names.Length} files");
        var passed = h.Host.LogTexts.Where(t => t.EndsWith(") md5 code check pass!", StringComparison.Ordinal)).ToList();
        Assert.Equal(names.Select(n => $"<b>[AppResHotUpdate]</b> : file ({n}) md5 code check pass!"), passed);
    }

    public static TheoryData<string, string, string> Failures => new()
    {
        // the first listed file's state, its listed digest, the error line
        { "missing", A, "file (a.txt) missing!" },
        { "folder", A, "file (a.txt) missing!" },
        { "a", A.ToUpperInvariant(), $"file md5 code check not pass, targetMD5Code : {A.ToUpperInvariant()}, localMD5Code : {A}" },
        { "locked", A, "file (a.txt) cannot be read!" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_pack_fails_at_its_first_bad_file_and_the_rest_of_it_is_not_checked(string first, string listed, string error)
    {
        WriteFiles("art", ("b.txt", "b"));
        if (first == "folder")
        {
            Directory.CreateDirectory(h.DataPath("art", "a.txt"));
        }
        else if (first != "missing")
        {
            WriteFiles("art", ("a.txt", first == "locked" ? "a" : first));
        }

        // Another process holds the file exclusively: it exists but cannot be read.
        using var held = first == "locked" ? new FileStream(h.DataPath("art", "a.txt"), FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null;
        var art = Listed("art", ("a.txt", listed), ("b.txt", B));

        Verify(art);

        Assert.True(h.QuestionShowing);
        Assert.Equal("文件校验失败！(文件数：1)", h.QuestionText);
        Assert.Contains(h.Host.Logs, l => l.Level == Engine.Logging.LogLevel.Error && l.Text.Contains(error, StringComparison.Ordinal));
        Assert.False(h.Host.Logged("file (b.txt)"));
        Assert.False(ResourceHotUpdate.IsUpdateOver);
        Assert.Null(h.CachedConfigText());
    }

    [Fact]
    public void A_file_unpacked_in_this_start_is_checked_by_the_digest_of_the_bytes_written_and_a_file_it_did_not_write_is_read()
    {
        // On disk a.txt is what the list says, but the unpacking wrote other bytes to it (say the
        // disk took other bytes than it was given): the check trusts the writing and fails unread.
        WriteFiles("art", ("a.txt", "a"), ("b.txt", "b"));
        WriteFiles("other", ("c.txt", "x"));
        var art = Listed("art", ("a.txt", A), ("b.txt", B));
        var other = Listed("other", ("c.txt", A));
        WrittenDigests.Installed("art", new Dictionary<string, string> { ["a.txt"] = B, ["b.txt"] = B });

        Verify(art, other);

        Assert.True(h.Host.Logged($"file md5 code check not pass, targetMD5Code : {A}, localMD5Code : {B}"));
        Assert.True(h.Host.Logged($"file md5 code check not pass, targetMD5Code : {A}, localMD5Code : {MD5Of("x")}"));
        Assert.Equal("文件校验失败！(文件数：2)", h.QuestionText);
    }

    [Fact]
    public void Written_digests_serve_one_verification_and_every_later_one_reads_the_files()
    {
        WriteFiles("art", ("a.txt", "a"), ("b.txt", "damaged after the write"));
        var art = Listed("art", ("a.txt", A), ("b.txt", B));
        WrittenDigests.Installed("art", new Dictionary<string, string> { ["a.txt"] = A, ["b.txt"] = B });

        Verify(art);
        Assert.True(ResourceHotUpdate.IsUpdateOver);
        ResourceHotUpdate.IsUpdateOver = false;
        Verify(art);

        Assert.True(h.Host.Logged($"file md5 code check not pass, targetMD5Code : {B}, localMD5Code : {MD5Of("damaged after the write")}"));
        Assert.True(h.QuestionShowing);
    }

    [Fact]
    public void The_dialog_counts_failing_packs_not_files_and_quits_on_cancel()
    {
        WriteFiles("art", ("a.txt", "wrong"), ("b.txt", "wrong"));
        WriteFiles("ui", ("a.txt", "wrong"));
        var art = Listed("art", ("a.txt", A), ("b.txt", B));
        var ui = Listed("ui", ("a.txt", A));

        Verify(art, ui);

        Assert.Equal("文件校验失败！(文件数：2)", h.QuestionText);
        Assert.True(h.CancelShown);
        h.Cancel();
        h.Host.Step();
        Assert.True(h.Host.Host.QuitRequested);
    }

    private static string MD5Of(string text) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    private static AssetHotUpdateData Listed(string name, params (string File, string Md5)[] files)
    {
        var pack = new AssetHotUpdateData { AssetName = name, AssetVer = "1" };
        foreach (var (file, md5) in files)
        {
            pack.MD5Codes.Add(new File2MD5Code(file, md5));
        }

        return pack;
    }

    private void WriteFiles(string pack, params (string File, string Content)[] files)
    {
        foreach (var (file, content) in files)
        {
            string path = h.DataPath(pack, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
        }
    }

    /// <summary>Runs the verification of a server configuration of these packs until it is over or asks; the frames it took.</summary>
    private long Verify(params AssetHotUpdateData[] packs) => Verify(packs, realSecondsBetweenFrames: 0);

    private long Verify(AssetHotUpdateData[] packs, double realSecondsBetweenFrames)
    {
        AppResHotUpdate.serverHotUpdateConfig = UpdateFlowHarness.Config(1, packs);
        long start = h.Host.Host.FrameCount;
        h.Run(AppResHotUpdate.CheckFileMD5_IE());
        h.Host.StepUntil(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(realSecondsBetweenFrames));
            return ResourceHotUpdate.IsUpdateOver || h.QuestionShowing;
        });
        return h.Host.Host.FrameCount - start;
    }
}
