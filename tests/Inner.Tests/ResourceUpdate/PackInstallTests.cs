/*
 * Runs the resource update against the harness's local server and checks what the data folder
 * holds afterwards. A test publishes archives with Pack, sets the shipped configuration with
 * Package and the server's with Serve, then calls StartUpdate and steps frames until the update is
 * over or a question shows. Restart stands for a new launch on the same data folder, so installed
 * packs and the cached configuration carry over from one launch to the next. Faults are planted by
 * replacing a served archive or by editing the folder between launches, and Confirm answers the
 * question once the cause is gone.
 */
using Inner.Tests.ZipArchives;

namespace Inner.Tests.ResourceUpdate;

/// <summary>
/// How a downloaded pack takes its place: unpacked aside and swapped in whole, so content changes
/// between releases install, a failed unpacking leaves nothing behind and is never recorded as done,
/// and what stands in the way inside the data folder is replaced.
/// </summary>
public sealed class PackInstallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own harness and Dispose ends it.
    /// </summary>
    private readonly UpdateFlowHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The path fx is a file in release 1, a folder in 2 and a file again in 3. Unpacking over the
    /// earlier folder would collide at fx, and old.txt would outlive release 1.
    /// </summary>
    [Fact]
    public void Releases_that_turn_a_file_into_a_folder_and_back_install_and_leave_nothing_of_the_earlier_release()
    {
        h.Package(UpdateFlowHarness.Config(1));
        var releases = new[]
        {
            h.Pack("art", "1", ("fx", "a file"), ("old.txt", "only in 1")),
            h.Pack("art", "2", ("fx/spark.txt", "a folder now")),
            h.Pack("art", "3", ("fx", "a file again")),
        };

        foreach (var release in releases)
        {
            h.Serve(UpdateFlowHarness.Config(1, release));
            h.Restart();
            h.StartUpdate();
            h.StepUntilOver();

            // The names on disk must match the release's list exactly, so a leftover fails the
            // test as surely as a missing file. Both sides are sorted because the two orders need
            // not agree.
            var files = ZipFixtures.ReadTree(h.DataPath("art"));
            Assert.Equal(release.MD5Codes.Select(c => c.fileName).Order(StringComparer.Ordinal), files.Keys.Order(StringComparer.Ordinal));
        }

        Assert.Equal("a file again", File.ReadAllText(h.DataPath("art", "fx")));
        // Covers files and folders alike: no archive, unpack folder or set-aside folder may remain
        // after the last swap.
        Assert.Empty(Directory.GetFileSystemEntries(h.DataPath("Temp")));
    }

    [Fact]
    public void A_start_that_ended_between_the_two_renames_of_a_swap_has_the_old_folder_put_back_and_verified()
    {
        h.Package(UpdateFlowHarness.Config(1));
        var art = h.Pack("art", "1", ("a.txt", "art"), ("b.txt", "second"));
        h.Serve(UpdateFlowHarness.Config(1, art));
        h.StartUpdate();
        h.StepUntilOver();

        // What a power cut leaves in the middle of a swap after a failed verification (the same
        // label, so nothing is fetched by plan): the folder aside, the new one half unpacked. The
        // cached configuration lists the pack; a missing folder would pass as served by the package.
        Directory.Move(h.DataPath("art"), h.DataPath("Temp", "art.old"));
        // The damage makes the verification visible. If the folder were put back without being
        // checked, the update would end with no question.
        File.WriteAllText(h.DataPath("Temp", "art.old", "b.txt"), "damaged");
        Directory.CreateDirectory(h.DataPath("Temp", "art.unpack"));
        // "ar" is a truncated "art". If this folder were taken for the finished pack, b.txt would
        // be missing and a.txt would be cut short.
        File.WriteAllText(h.DataPath("Temp", "art.unpack", "a.txt"), "ar");
        h.Restart();
        h.StartUpdate();
        h.StepUntilQuestion();

        Assert.True(h.Host.Logged("the pack art was left aside by a start that ended while putting it in place; it is put back to be verified."));
        Assert.Equal("文件校验失败！(文件数：1)", h.QuestionText);
        h.Confirm();
        h.StepUntilOver();
        Assert.Equal(new Dictionary<string, string> { ["a.txt"] = "art", ["b.txt"] = "second" }, ZipFixtures.ReadTree(h.DataPath("art")).ToDictionary(f => f.Key, f => System.Text.Encoding.UTF8.GetString(f.Value)));
    }

    [Fact]
    public void An_archive_with_a_folder_where_a_file_is_listed_fails_verification_and_installs_once_the_server_is_fixed()
    {
        var art = h.Pack("art", "1", ("a.txt", "art"));
        // Taken before the next line overwrites the same address; the retry needs these bytes
        // back.
        byte[] good = h.Server.Served("/packs/art_1.zip");
        h.Server.Put("/packs/art_1.zip", ZipFixtures.RawArchive(UpdateFlowHarness.Password, ("a.txt/", []), ("a.txt/inner.txt", "x"u8.ToArray())));
        art.MD5Codes.Clear();
        // The list names a.txt as a file with the digest of "art", while the archive has a folder
        // of that name. The two can't both hold, and the list decides.
        art.MD5Codes.Add(new File2MD5Code("a.txt", ExtensionForMD5.GetMD5HashFromString("art").ToLowerInvariant()));
        var server = UpdateFlowHarness.Config(1, art);
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(server);

        h.StartUpdate();
        h.StepUntilQuestion();
        Assert.Equal("文件校验失败！(文件数：1)", h.QuestionText);
        // A folder at the listed path does not count as the file, so it is reported as missing and
        // not as a wrong digest.
        Assert.True(h.Host.Logged("file (a.txt) missing!"));

        h.Server.Put("/packs/art_1.zip", good);
        h.Confirm();
        h.StepUntilOver();

        Assert.Equal("art", File.ReadAllText(h.DataPath("art", "a.txt")));
        Assert.Equal(HotUpdateConfigJson.Write(server), h.CachedConfigText());
    }

    /// <summary>
    /// The texts choose the archive in the switch below. The last one falls to the default arm,
    /// which serves a good archive and leaves the fault to the free disk space.
    /// </summary>
    public static TheoryData<string> BadArchives => new() { "a control character in a name", "another password", "more than the disk holds" };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void An_archive_that_cannot_be_unpacked_fails_as_a_download_keeps_the_installed_pack_and_installs_after_the_fix(string fault)
    {
        h.Package(UpdateFlowHarness.Config(1));
        // Release 1 has to be installed first, so that there is something the failed release 2
        // could destroy.
        h.Serve(UpdateFlowHarness.Config(1, h.Pack("art", "1", ("a.txt", "art 1"))));
        h.StartUpdate();
        h.StepUntilOver();

        var art2 = h.Pack("art", "2", ("a.txt", "art 2"), ("big.txt", new string('x', 3 * 1024 * 1024)));
        byte[] good = h.Server.Served("/packs/art_2.zip");
        // big.txt is left out here: these archives must fail for their entry name or their
        // password, not for their size. In the control character case the bad entry follows a good
        // one.
        var files = new List<(string, byte[])> { ("a.txt", "art 2"u8.ToArray()) };
        byte[] bad = fault switch
        {
            "a control character in a name" => ZipFixtures.RawArchive(UpdateFlowHarness.Password, [.. files, ("clear\u001B[2J.txt", "x"u8.ToArray())]),
            "another password" => ZipFixtures.RawArchive("not-" + UpdateFlowHarness.Password, [.. files]),
            _ => good,
        };
        h.Server.Put("/packs/art_2.zip", bad);
        var server = UpdateFlowHarness.Config(1, art2);
        h.Serve(server);

        // 12 MB free leaves 2 MB for unpacking: big.txt cannot fit.
        h.Restart(freeDiskMegabytes: fault == "more than the disk holds" ? 12 : 1000);
        h.StartUpdate();
        h.StepUntilQuestion();

        Assert.Equal("文件下载失败！(文件数：1)", h.QuestionText);
        Assert.True(h.Host.Logged("the pack art was not unpacked; it counts as a failed download."));
        Assert.Equal(["a.txt"], ZipFixtures.ReadTree(h.DataPath("art")).Keys);
        Assert.Equal("art 1", File.ReadAllText(h.DataPath("art", "a.txt")));
        // Label 2 must not reach the cache. Otherwise the next start would find art up to date and
        // never fetch it again.
        Assert.DoesNotContain("\"2\"", h.CachedConfigText(), StringComparison.Ordinal);
        Assert.Empty(Directory.GetDirectories(h.DataPath("Temp")));
        Assert.False(ResourceHotUpdate.IsUpdateOver);

        h.Server.Put("/packs/art_2.zip", good);
        // Free space is set by Restart, so this fault is lifted by a new launch. The other two are
        // cured on the server, and the running update can simply retry.
        if (fault == "more than the disk holds")
        {
            h.Restart();
            h.StartUpdate();
        }
        else
        {
            h.Confirm();
        }

        h.StepUntilOver();
        Assert.Equal("art 2", File.ReadAllText(h.DataPath("art", "a.txt")));
        Assert.Equal(HotUpdateConfigJson.Write(server), h.CachedConfigText());
    }

    [Fact]
    public void An_entry_the_pack_does_not_list_is_not_unpacked()
    {
        var art = h.Pack("art", "1", ("a.txt", "art"));
        // The archive replaces the one Pack published, but the pack's list still names a.txt
        // alone, which makes filler.bin the unlisted entry.
        h.Server.Put("/packs/art_1.zip", ZipFixtures.RawArchive(UpdateFlowHarness.Password, ("a.txt", "art"u8.ToArray()), ("filler.bin", new byte[100_000])));
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1, art));

        h.StartUpdate();
        h.StepUntilOver();

        Assert.Equal(["a.txt"], ZipFixtures.ReadTree(h.DataPath("art")).Keys);
        Assert.True(h.Host.Logged("unzip art: the entry filler.bin is not listed for the pack and is left out."));
    }

    [Fact]
    public void Files_standing_where_the_download_folder_and_a_pack_folder_must_go_are_replaced()
    {
        Directory.CreateDirectory(h.DataFolder);
        File.WriteAllText(h.DataPath("Temp"), "in the way");
        File.WriteAllText(h.DataPath("HotUpdateDlls"), "in the way");
        // A control: clearing the way must replace the two names the update needs and leave other
        // files in the data folder as they are.
        File.WriteAllText(h.DataPath("beside.txt"), "not ours to touch");
        var code = h.Pack("HotUpdateDlls", "1", ("HotUpdate.dll.bytes", "code"));
        var server = UpdateFlowHarness.Config(1, code);
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(server);

        h.StartUpdate();
        h.StepUntilOver();

        Assert.True(Directory.Exists(h.DataPath("Temp")));
        Assert.Equal("code", File.ReadAllText(h.DataPath("HotUpdateDlls", "HotUpdate.dll.bytes")));
        Assert.Equal("not ours to touch", File.ReadAllText(h.DataPath("beside.txt")));
        Assert.Equal(HotUpdateConfigJson.Write(server), h.CachedConfigText());
    }
}
