/*
 * Drives whole launches of the resource update and checks requests, folders, log lines and the
 * texts shown to the player. An update fetches the server's configuration, compares its pack
 * labels with what the package and the cache hold, downloads and unpacks what differs, verifies
 * the files and caches the configuration last. Tests set up packs and configurations first, call
 * StartUpdate, then step frames until the update is over or a question shows, which Confirm
 * answers. Restart begins a new launch on the same data folder, while the server's request list
 * runs on, so tests with several launches count requests from a remembered position.
 * ResourceHotUpdate.IsUpdateOver is static and tells whether the hand-over was reached.
 */
using TestSupport;


namespace Inner.Tests.ResourceUpdate;

/// <summary>The resource update from the fetch to the hand-over, frame by frame with the real canvas.</summary>
public sealed class ResourceUpdateFlowTests : IDisposable
{
    private readonly UpdateFlowHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Three packs cover the three cases: art goes from label 1 to 2 and is fetched, audio is new
    /// and is fetched, ui has the same label in the package and is not.
    /// </summary>
    [Fact]
    public void A_first_start_clears_the_packaged_packs_folders_and_downloads_what_the_server_changed_or_added()
    {
        var artOld = h.Pack("art", "1", ("a.txt", "old art"));
        var ui = h.Pack("ui", "1", ("ui.txt", "ui"));
        h.Package(UpdateFlowHarness.Config(1, artOld, ui));
        Directory.CreateDirectory(h.DataPath("art"));
        File.WriteAllText(h.DataPath("art", "left-over.txt"), "from an earlier installation");
        Directory.CreateDirectory(h.DataPath("ui"));
        var art = h.Pack("art", "2", ("a.txt", "new art"), ("fx/b.txt", "effect"));
        var audio = h.Pack("audio", "1", ("music/theme.txt", "la la"));
        var server = UpdateFlowHarness.Config(1, art, ui, audio);
        h.Serve(server);

        h.StartUpdate();
        h.StepUntilOver();

        // Sorted because the order in which the two packs are requested is not part of the rule.
        Assert.Equal(["GET /packs/art_2.zip", "GET /packs/audio_1.zip"], h.PackRequests.Order(StringComparer.Ordinal));
        Assert.Equal("new art", File.ReadAllText(h.DataPath("art", "a.txt")));
        Assert.Equal("effect", File.ReadAllText(h.DataPath("art", "fx", "b.txt")));
        Assert.Equal("la la", File.ReadAllText(h.DataPath("audio", "music", "theme.txt")));
        Assert.False(File.Exists(h.DataPath("art", "left-over.txt")));
        // ui is served by the package, so its folder in the data folder is removed and not filled
        // again.
        Assert.False(Directory.Exists(h.DataPath("ui")));
        Assert.Equal(HotUpdateConfigJson.Write(server), h.CachedConfigText());
        // Every pack the server names is recorded, followed by a bar, whether it was downloaded
        // or, like ui, comes with the package.
        Assert.Equal("art|ui|audio|", File.ReadAllText(h.DataPath("AllPackData.txt")));
        Assert.Empty(Directory.GetFiles(h.DataPath("Temp")));
        Assert.True(h.Host.Logged("<b>[AppResHotUpdate]</b> : art asset ver different, need update!"));
        Assert.True(h.Host.Logged("file (fx/b.txt) md5 code check pass!"));
        // The stage texts must appear in this order. Blank texts and the one about waiting for
        // unpacking are filtered out, so the comparison holds wherever they fall in between.
        Assert.Equal(["检查游戏更新", "下载更新资源", "校验资源正确性", "资源更新完成"], h.MainInfoHistory.Where(t => t is not ("" or "等待资源解压")));
        Assert.Equal(1f, h.Progress);
        Assert.Equal(string.Empty, h.SupInfo);
        Assert.False(h.QuestionShowing);
    }

    [Fact]
    public void An_unchanged_second_start_downloads_and_deletes_nothing_but_still_verifies_and_records()
    {
        var art = h.Pack("art", "1", ("a.txt", "art"));
        h.Package(UpdateFlowHarness.Config(1));
        var server = UpdateFlowHarness.Config(1, art);
        h.Serve(server);
        h.StartUpdate();
        h.StepUntilOver();
        // A file the pack does not list shows that the folder is left alone: clearing or
        // reinstalling art would remove it.
        File.WriteAllText(h.DataPath("art", "extra.txt"), "not listed");
        // Deleted so that finding it later proves the second start wrote it anew.
        File.Delete(h.DataPath("AllPackData.txt"));

        // No free space at all: a second start that asked the disk would stop.
        h.Restart(freeDiskMegabytes: 0);
        h.StartUpdate();
        h.StepUntilOver();

        // The single request is the one of the first start, since the list is not reset by
        // Restart.
        Assert.Single(h.PackRequests);
        Assert.True(File.Exists(h.DataPath("art", "extra.txt")));
        Assert.Equal("art|", File.ReadAllText(h.DataPath("AllPackData.txt")));
        Assert.True(h.Host.Logged("file (a.txt) md5 code check pass!"));
        // The first start had to log this line when it fetched art, so its absence shows both that
        // the log begins anew with Restart and that the disk check is skipped when there is
        // nothing to download.
        Assert.False(h.Host.Logged("Need update res size"));
        Assert.Equal(HotUpdateConfigJson.Write(server), h.CachedConfigText());
    }

    /// <summary>
    /// Deleting has to work apart from downloading: art is unchanged, so the second start has
    /// nothing to fetch, yet audio must go.
    /// </summary>
    [Fact]
    public void A_pack_the_server_no_longer_names_is_deleted_even_when_nothing_is_downloaded()
    {
        var art = h.Pack("art", "1", ("a.txt", "art"));
        var audio = h.Pack("audio", "1", ("b.txt", "audio"));
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1, art, audio));
        h.StartUpdate();
        h.StepUntilOver();

        h.Serve(UpdateFlowHarness.Config(1, art));
        // With 0 MB free, any attempt to download would end in the disk space question and the
        // step below would not finish.
        h.Restart(freeDiskMegabytes: 0);
        h.StartUpdate();
        h.StepUntilOver();

        Assert.False(Directory.Exists(h.DataPath("audio")));
        Assert.True(File.Exists(h.DataPath("art", "a.txt")));
        Assert.Equal("art|", File.ReadAllText(h.DataPath("AllPackData.txt")));
    }

    /// <summary>
    /// The shop version goes from 1 to 2, which empties the downloaded folders. art has label 2 in
    /// the cache, the new package and on the server, so it is not fetched again; ui goes from 1 to
    /// 2 on the server and is.
    /// </summary>
    [Fact]
    public void A_package_with_a_new_shop_version_discards_the_cached_packs_but_compares_against_the_cached_labels()
    {
        var art = h.Pack("art", "2", ("a.txt", "art 2"));
        var ui = h.Pack("ui", "1", ("ui.txt", "ui 1"));
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1, art, ui));
        h.StartUpdate();
        h.StepUntilOver();
        int requestsBefore = h.PackRequests.Count;

        // The new package ships art 2 itself; the server changes ui at the same time.
        h.Package(UpdateFlowHarness.Config(2, art, h.Pack("ui", "1", ("ui.txt", "ui 1"))));
        var ui2 = h.Pack("ui", "2", ("ui.txt", "ui 2"));
        h.Serve(UpdateFlowHarness.Config(1, art, ui2));
        h.Restart();
        h.StartUpdate();
        h.StepUntilOver();

        // No folder is the right end for art: the copy inside the new package serves it.
        Assert.False(Directory.Exists(h.DataPath("art")));
        Assert.Equal("ui 2", File.ReadAllText(h.DataPath("ui", "ui.txt")));
        Assert.Equal(["GET /packs/ui_2.zip"], h.PackRequests.Skip(requestsBefore));
    }

    /// <summary>
    /// The package says 1 and the server 7 at every start. If the server's number decided whether
    /// the package is new, the packs would be discarded and fetched again each time.
    /// </summary>
    [Fact]
    public void A_server_whose_shop_version_differs_from_the_package_keeps_the_downloaded_packs_from_start_to_start()
    {
        var art = h.Pack("art", "1", ("a.txt", "art 1"));
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(7, art));

        for (int start = 0; start < 3; start++)
        {
            h.Restart();
            h.StartUpdate();
            h.StepUntilOver();
            Assert.Equal("art 1", File.ReadAllText(h.DataPath("art", "a.txt")));
        }

        // One request for three starts: the first fetches art, the other two find it in place.
        Assert.Equal(["GET /packs/art_1.zip"], h.PackRequests);
    }

    /// <summary>
    /// The server's label for art equals the cached one, so comparing those two would fetch
    /// nothing. But the discarded folder is gone and the new package does not ship art, so it has
    /// to be downloaded all the same.
    /// </summary>
    [Fact]
    public void A_new_package_discards_the_downloaded_packs_once_and_downloads_what_it_lacks_even_when_the_server_labels_are_unchanged()
    {
        var art = h.Pack("art", "1", ("a.txt", "art 1"));
        var ui = h.Pack("ui", "1", ("ui.txt", "ui 1"));
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(7, art, ui));
        h.StartUpdate();
        h.StepUntilOver();

        // The new package ships ui itself, not art.
        h.Package(UpdateFlowHarness.Config(2, ui));
        h.Restart();
        int before = h.PackRequests.Count;
        h.StartUpdate();
        h.StepUntilOver();

        Assert.Equal(["GET /packs/art_1.zip"], h.PackRequests.Skip(before));
        Assert.Equal("art 1", File.ReadAllText(h.DataPath("art", "a.txt")));
        // ui was discarded with the rest and stays away, because the new package brings it.
        Assert.False(Directory.Exists(h.DataPath("ui")));

        // The third launch shows that discarding happens once. If the new shop version were not
        // remembered, art would be deleted and requested again here.
        h.Restart();
        before = h.PackRequests.Count;
        h.StartUpdate();
        h.StepUntilOver();
        Assert.Equal(before, h.PackRequests.Count);
        Assert.True(File.Exists(h.DataPath("art", "a.txt")));
    }

    [Fact]
    public void A_fetch_that_fails_three_times_asks_each_time_and_goes_on_after_the_fourth()
    {
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1));
        // The fault covers three fetches and the fourth gets the real configuration.
        h.Server.AddFault(UpdateFlowHarness.ConfigPath, ServerFault.Status(500), times: 3);

        h.StartUpdate();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            h.StepUntilQuestion();
            Assert.Equal("读取资源更新配置表失败！ err: 3 - 服务器暂时无法访问，请稍后重试", h.QuestionText);
            Assert.Equal("重试", h.ConfirmText);
            Assert.True(h.CancelShown);
            // Frames pass without an answer, and the count below must not move: a new fetch is
            // made when the player confirms, not by itself.
            h.Host.StepFrames(5);
            Assert.Equal(attempt, h.ConfigFetches);
            h.Confirm();
        }

        h.StepUntilOver();
        Assert.Equal(4, h.ConfigFetches);
        Assert.True(h.Host.Logged("获取热更新配置表失败！,err:HTTP/1.1 500 Internal Server Error"));
    }

    /// <summary>
    /// The player's text depends on the cause: err 2 goes with no connection, err 3 with an error
    /// status. 404 and 503 share the number but not the wording. The raw cause goes to the log
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("stopped", "读取资源更新配置表失败！ err: 2 - 无法连接服务器，请检查网络", "Cannot connect to destination host")]
    [InlineData("404", "读取资源更新配置表失败！ err: 3 - 服务器正在更新，请稍后重试", "HTTP/1.1 404")]
    [InlineData("503", "读取资源更新配置表失败！ err: 3 - 服务器暂时无法访问，请稍后重试", "HTTP/1.1 503")]
    public async Task A_failed_fetch_tells_the_player_its_cause_and_the_log_the_detail_and_a_retry_fetches_again(string fault, string question, string detail)
    {
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1));
        if (fault == "stopped")
        {
            await h.Server.StopAsync();
        }
        else
        {
            // The fault is used up by one request, so the retry further down gets the
            // configuration.
            h.Server.AddFault(UpdateFlowHarness.ConfigPath, ServerFault.Status(int.Parse(fault, System.Globalization.CultureInfo.InvariantCulture)), times: 1);
        }

        h.StartUpdate();
        h.StepUntilQuestion();

        Assert.Equal(question, h.QuestionText);
        Assert.Equal("重试", h.ConfirmText);
        Assert.True(h.CancelShown);
        Assert.True(h.Host.Logged("获取热更新配置表失败！,err:" + detail));
        // The server has to be back before Confirm, which starts the next fetch.
        if (fault == "stopped")
        {
            await h.Server.RestartAsync();
        }

        h.Confirm();
        h.StepUntilOver();
    }

    /// <summary>
    /// Another try cannot cure a wrong signature, because the build's key list stays the same. That
    /// is why the question offers no retry here, unlike the other failures of the fetch.
    /// </summary>
    [Fact]
    public void A_release_signed_by_keys_this_build_does_not_carry_says_the_game_must_be_updated_and_offers_only_to_quit()
    {
        // Two separate pairs: the first one's public key is what the build accepts, the second
        // one's private key signs. The signature is therefore well formed but belongs to a key
        // outside the list.
        var (trusted, _) = Engine.CodeLoading.CodeSignature.CreateKeyPair();
        var (_, other) = Engine.CodeLoading.CodeSignature.CreateKeyPair();
        Bridge.HotUpdate.SignedManifest.TrustedKeys = Engine.CodeLoading.TrustedKeys.Of(trusted);
        h.Package(UpdateFlowHarness.Config(1));
        // The same byte array is served and signed, so the signature can fail for its key and not
        // for differing bytes.
        byte[] manifest = System.Text.Encoding.UTF8.GetBytes(HotUpdateConfigJson.Write(UpdateFlowHarness.Config(1)));
        h.Server.Put(UpdateFlowHarness.ConfigPath, manifest);
        h.Server.Put(UpdateFlowHarness.ConfigPath + ".sig", Engine.CodeLoading.CodeSignature.Sign(manifest, other));

        h.StartUpdate();
        h.StepUntilQuestion();

        Assert.Equal("读取资源更新配置表失败！ err: 4 - 当前游戏版本过旧，请更新游戏后再进入", h.QuestionText);
        Assert.Equal("退出", h.ConfirmText);
        Assert.False(h.CancelShown);
        Assert.True(h.Host.Logged("its signature is not one of the trusted release keys'"));
        h.Confirm();
        h.Host.StepFrames(5);
        Assert.True(h.Host.Host.QuitRequested);
        // Confirming quits and must not fetch a second time.
        Assert.Equal(1, h.ConfigFetches);
        Assert.False(ResourceHotUpdate.IsUpdateOver);
    }

    [Theory]
    [InlineData("not json at all", "not a configuration object")]
    [InlineData("null", "JSON null")]
    [InlineData("[]", "not a configuration object")]
    [InlineData("", "empty")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"art"},{"AssetName":"art"}]}""", "named twice")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"../outside"}]}""", "not a plain folder name")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"art","MD5Codes":[{"fileName":"../../outside/x","md5Code":"0"}]}]}""", "leaves the pack's folder")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"Temp"}]}""", "the pack name 'Temp' is the name of one of the launcher's own files or folders")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"temp"}]}""", "the pack name 'temp' is the name of one")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"prefs.json"}]}""", "the pack name 'prefs.json' is the name of one")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"Logs"}]}""", "the pack name 'Logs' is the name of one")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"Analytics"}]}""", "the pack name 'Analytics' is the name of one")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"HotUpdateCfg.json"}]}""", "the pack name 'HotUpdateCfg.json' is the name of one")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"AllPackData.txt"}]}""", "the pack name 'AllPackData.txt' is the name of one")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"art\u001B[2J"}]}""", "the pack name 'art\\u001B[2J' is not a plain folder name")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"art","MD5Codes":[{"fileName":"tex\\f0001.bin","md5Code":"0"}]}]}""", "the file name 'tex\\f0001.bin' of pack 'art' holds a backslash")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"art","MD5Codes":[{"fileName":"a\nINFO  forged","md5Code":"0"}]}]}""", "the file name 'a\\u000AINFO  forged' of pack 'art' holds a control character")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"art","AssetSize":-2}]}""", "the pack 'art' has a negative size (-2)")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"art","AssetSize":9223372036854775807},{"AssetName":"ui","AssetSize":1}]}""", "add up to more than a 64-bit count")]
    public void A_server_answer_that_is_no_usable_configuration_asks_to_retry_and_touches_no_folder(string body, string reason)
    {
        // This folder lies beside the data folder, where the rows with ".." point: from the folder
        // of art, "../../outside/x" is exactly the file written below.
        string outside = Path.Combine(Path.GetDirectoryName(h.DataFolder)!, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "x"), "keep");
        h.Package(UpdateFlowHarness.Config(1));
        h.Server.Put(UpdateFlowHarness.ConfigPath, body);

        h.StartUpdate();
        h.StepUntilQuestion();

        Assert.Equal("读取资源更新配置表失败！ err: 4 - 服务器上的更新配置有误，请稍后重试", h.QuestionText);
        // Both parts must stand in the same log text, so that the reason belongs to this failure.
        Assert.Contains(h.Host.LogTexts, t => t.Contains("获取热更新配置表失败！,err:the server's configuration cannot be used: ", StringComparison.Ordinal) && t.Contains(reason, StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(outside, "x")));
        Assert.Empty(h.PackRequests);

        // The good configuration must be served before the retry. Two fetches in all show that the
        // refused answer was asked for once.
        h.Serve(UpdateFlowHarness.Config(1));
        h.Confirm();
        h.StepUntilOver();
        Assert.Equal(2, h.ConfigFetches);
        Assert.True(File.Exists(Path.Combine(outside, "x")));
    }

    /// <summary>
    /// The first text breaks off in the middle. The second parses, but its shop version differs
    /// from the package's and its pack name leads out of the data folder, so discarding the packs
    /// it lists would delete the folder beside it.
    /// </summary>
    [Theory]
    [InlineData("{\"ShopVer\":1,\"AllNormalAs")]
    [InlineData("{\"ShopVer\":0,\"AllNormalAssets\":[{\"AssetName\":\"../outside\",\"AssetVer\":\"1\"}]}")]
    public void A_cached_configuration_that_cannot_be_parsed_or_used_counts_as_absent(string cached)
    {
        string outside = Path.Combine(Path.GetDirectoryName(h.DataFolder)!, "outside");
        Directory.CreateDirectory(outside);
        var art = h.Pack("art", "1", ("a.txt", "art"));
        // art has label 1 in the package and on the server. With the cache counted as absent this
        // is a first start, which clears the old art folder and downloads nothing.
        h.Package(UpdateFlowHarness.Config(1, art));
        Directory.CreateDirectory(h.DataPath("art"));
        File.WriteAllText(h.DataPath("art", "stale.txt"), "stale");
        File.WriteAllText(h.DataPath(ResourceHotUpdate.HotUpdateCfgCacheFileName), cached);
        var server = UpdateFlowHarness.Config(1, art);
        h.Serve(server);

        h.StartUpdate();
        h.StepUntilOver();

        Assert.True(h.Host.Logged("the cached configuration cannot be used and counts as absent"));
        Assert.True(Directory.Exists(outside));
        Assert.False(Directory.Exists(h.DataPath("art")));
        Assert.Empty(h.PackRequests);
        // The unusable cache is replaced by the server's configuration, so the next start can
        // compare again.
        Assert.Equal(HotUpdateConfigJson.Write(server), h.CachedConfigText());
    }

    /// <summary>
    /// With 1, art fails alone and audio is installed before the question shows. With 2, audio
    /// breaks off halfway as well, and both packs are asked for again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Packs_that_fail_to_download_are_offered_again_once_the_others_are_unpacked(int failing)
    {
        var art = h.Pack("art", "1", ("a.txt", "art"));
        var audio = h.Pack("audio", "1", ("b.txt", "audio"));
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1, art, audio));
        h.Server.AddFault("/packs/art_1.zip", ServerFault.Status(500, "GET"));
        if (failing == 2)
        {
            h.Server.AddFault("/packs/audio_1.zip", ServerFault.DropHalfway());
        }

        h.StartUpdate();
        h.StepUntilQuestion();

        Assert.Equal($"文件下载失败！(文件数：{failing})", h.QuestionText);
        Assert.Equal(failing == 1, File.Exists(h.DataPath("audio", "b.txt")));
        // Nothing is cached while a pack is missing. A cached label for art would let the next
        // start take it for installed.
        Assert.Null(h.CachedConfigText());
        Assert.False(ResourceHotUpdate.IsUpdateOver);
        Assert.True(h.Host.Logged($"download art from {h.Server.BaseUrl}/packs/art_1.zip failed: HTTP/1.1 500"));

        // The retry round counts its own packs alone: the pack that arrived before does not fill its bar.
        int before = h.PackRequests.Count;
        h.Confirm();
        // The frames let the retry round begin and set its own progress before the bar is read.
        h.Host.Step();
        h.Host.Step();
        Assert.True(h.Progress < 0.5f, $"the retry round's bar starts at {h.Progress}");
        h.StepUntilOver();

        var retried = h.PackRequests.Skip(before).ToList();
        Assert.Contains("GET /packs/art_1.zip", retried);
        // audio is requested again only if it failed; a pack that arrived in the first round is
        // kept.
        Assert.Equal(failing == 2, retried.Contains("GET /packs/audio_1.zip"));
        Assert.Equal("art", File.ReadAllText(h.DataPath("art", "a.txt")));
        Assert.Equal("audio", File.ReadAllText(h.DataPath("audio", "b.txt")));
    }

    /// <summary>
    /// The three rows are a local file, a scheme other than the web's and text that is no address.
    /// None may be opened, and each ends in the ordinary question about failed downloads.
    /// </summary>
    [Theory]
    [InlineData("file://{LOCAL}")]
    [InlineData("ftp://127.0.0.1/{0}.zip")]
    [InlineData("not an address {0}")]
    public void A_pack_address_that_is_not_on_the_web_is_never_read_and_counts_as_a_failed_download(string address)
    {
        string local = h.DataPath("..", "local-secret.zip");
        // The file really exists, so the first row would have something to read if the address
        // were followed. It fails for its scheme and not for a missing file.
        File.WriteAllBytes(local, [1, 2, 3]);
        var art = h.Pack("art", "1", ("a.txt", "art"));
        art.DownloadUrl = address.Replace("{LOCAL}", local, StringComparison.Ordinal);
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1, art));

        h.StartUpdate();
        h.StepUntilQuestion();

        Assert.Equal("文件下载失败！(文件数：1)", h.QuestionText);
        Assert.False(File.Exists(h.DataPath("art", "a.txt")));
        Assert.Empty(h.PackRequests);
    }

    /// <summary>
    /// The wrong archive downloads and unpacks without trouble, so the fault first shows when the
    /// files are compared with the configuration's digests.
    /// </summary>
    [Fact]
    public void A_pack_that_fails_verification_is_downloaded_again_and_then_everything_is_verified_again()
    {
        var art = h.Pack("art", "1", ("a.txt", "art"), ("b.txt", "second"));
        var ui = h.Pack("ui", "1", ("ui.txt", "ui"));
        h.Package(UpdateFlowHarness.Config(1));
        var server = UpdateFlowHarness.Config(1, art, ui);
        h.Serve(server);
        const string ArtArchive = "/packs/art_1.zip";
        // Saved before Pack is called again with the same name and label, which overwrites this
        // address. The configuration already served keeps the digests of the good files.
        byte[] good = h.Server.Served(ArtArchive);

        // The first archive of art holds a different a.txt.
        var wrong = h.Pack("art", "1", ("a.txt", "damaged"), ("b.txt", "second"));
        h.StartUpdate();
        h.StepUntilQuestion();

        Assert.Equal("文件校验失败！(文件数：1)", h.QuestionText);
        Assert.Equal("重新下载", h.ConfirmText);
        Assert.True(h.Host.Logged("file md5 code check not pass, targetMD5Code : " + art.MD5Codes[0].md5Code + ", localMD5Code : " + wrong.MD5Codes[0].md5Code));
        // The check of a pack ends at its first bad file: a.txt failed, so b.txt gets no line of
        // its own.
        Assert.False(h.Host.Logged("file (b.txt)"));
        Assert.Null(h.CachedConfigText());

        h.Server.Put(ArtArchive, good);
        // ui passed in the first round already. Counting before and after the retry proves that it
        // is checked once more, although it was not downloaded again.
        int passesBefore = h.Host.LogTexts.Count(t => t.Contains("file (ui.txt) md5 code check pass!", StringComparison.Ordinal));
        h.Confirm();
        h.StepUntilOver();

        Assert.Equal("art", File.ReadAllText(h.DataPath("art", "a.txt")));
        Assert.Equal(passesBefore + 1, h.Host.LogTexts.Count(t => t.Contains("file (ui.txt) md5 code check pass!", StringComparison.Ordinal)));
        Assert.Equal(HotUpdateConfigJson.Write(server), h.CachedConfigText());
    }

    /// <summary>
    /// After unpacking, the digests taken while writing are enough, so a file that cannot be opened
    /// still passes. A later start has no such digests and must read the files from disk. Both ways
    /// of unpacking have to behave alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_start_verifies_what_it_unpacked_by_the_digests_of_the_writing_and_the_next_start_reads_every_file(bool unpackedAsItArrives)
    {
        // art's archive is over 1 MB, so a threshold of 1 has it unpacked while it arrives, and
        // one of 1024 has it unpacked after the download.
        Bridge.Settings.BuildSettings.Current.StreamingUnpackFromMB = unpackedAsItArrives ? 1 : 1024;
        var art = h.Pack("art", "1", Enumerable.Range(0, 8).Select(i => ($"art/f{i}.txt", Noise(i, 200_000))).ToArray());
        var slow = h.Pack("slow", "1", ("s.txt", Noise(9, 100_000)));
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1, art, slow));
        // slow gets a far lower rate than art, which keeps the update running after art is in
        // place and leaves time to lock a file before the check.
        h.Server.AddFault("/packs/slow_1.zip", ServerFault.Throttle(100_000), times: 1);
        h.Server.AddFault("/packs/art_1.zip", ServerFault.Throttle(4 * 1024 * 1024), times: 2);
        h.StartUpdate();

        // art is in place while slow still arrives; then another process holds one of its files
        // exclusively: the check does not read it, so it passes.
        h.Host.StepUntil(() => Directory.Exists(h.DataPath("art")), realSeconds: 30);
        Assert.False(ResourceHotUpdate.IsUpdateOver);
        // Without sharing, no other open of the file succeeds. It stays held until the method
        // ends, so the second start meets the same lock. The path has art twice because the pack's
        // own entries begin with art/.
        using var held = new FileStream(h.DataPath("art", "art", "f3.txt"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        h.StepUntilOver();
        var lines = h.Host.LogTexts.ToList();
        // The order of two log lines tells the ways apart: when unpacking while arriving, the
        // first file is finished before the download is reported as done, otherwise after it.
        Assert.Equal(unpackedAsItArrives, lines.FindIndex(l => l.Contains("unzip finished : art/f0.txt", StringComparison.Ordinal)) < lines.FindIndex(l => l.Contains("download art success", StringComparison.Ordinal)));
        Assert.False(h.Host.Logged("cannot be read"));

        h.Restart();
        h.StartUpdate();
        h.StepUntilQuestion();

        Assert.True(h.Host.Logged("file (art/f3.txt) cannot be read!"));
        Assert.Equal("文件校验失败！(文件数：1)", h.QuestionText);
    }

    /// <summary>
    /// Gives characters from '!' to 'z' that hardly compress: 90 equally likely values need about
    /// 6.5 bits each, so the 1.6 million characters of art stay near 1.3 MB as an archive. A fixed
    /// seed gives the same text on each run.
    /// </summary>
    private static string Noise(int seed, int length)
    {
        var random = new Random(seed);
        return new string(Enumerable.Range(0, length).Select(_ => (char)('!' + random.Next(90))).ToArray());
    }

    /// <summary>
    /// The size is rounded up to whole megabytes: 1,048,576 bytes need 1 and one byte more needs 2.
    /// Free space must also be above 10, so 100 bytes with 10 MB free is refused, while 11 is
    /// enough for the first two rows. In the last row 12 are needed and 11 are free.
    /// </summary>
    [Theory]
    [InlineData(1024 * 1024, 11, true, 1)]
    [InlineData((1024 * 1024) + 1, 11, true, 2)]
    [InlineData(100, 10, false, 1)]
    [InlineData((11 * 1024 * 1024) + 1, 11, false, 12)]
    public void The_disk_must_hold_the_archives_and_more_than_10_MB(long assetSize, long freeMB, bool proceeds, int neededMB)
    {
        h.Restart(freeDiskMegabytes: freeMB);
        var art = h.Pack("art", "1", ("a.txt", "art"));
        // Replaces the true size of the tiny archive: the check goes by what the configuration
        // announces.
        art.AssetSize = assetSize;
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1, art));

        var update = h.StartUpdate();
        // Waits for either ending, since half of the rows stop at the question and never reach the
        // hand-over.
        h.Host.StepUntil(() => ResourceHotUpdate.IsUpdateOver || h.QuestionShowing);

        Assert.True(h.Host.Logged($"Need update res size : {assetSize} byte, need size : {neededMB} M, diskRemain : {freeMB} M"));
        Assert.Equal(proceeds, ResourceHotUpdate.IsUpdateOver);
        if (!proceeds)
        {
            // The figure shown is never below 11, the least whole number above 10. For the
            // 100-byte pack the text therefore asks for 11 MB and not for 1.
            Assert.Equal($"设备磁盘空间不足，清理磁盘后再重试\n(需要{Math.Max(neededMB, 11)}M可用空间，当前剩余{freeMB}M)", h.QuestionText);
            Assert.Equal("退出", h.ConfirmText);
            Assert.False(h.CancelShown);
            Assert.Empty(h.PackRequests);
            // The update has ended behind the question and does not wait for space; confirming can
            // only quit.
            Assert.False(update.IsRunning);
            h.Confirm();
            h.Host.Step();
            Assert.True(h.Host.Host.QuitRequested);
        }
    }

    /// <summary>
    /// The cache is written last, so a cut leaves the old labels in force and the next start sees
    /// again what was not finished.
    /// </summary>
    [Fact]
    public void An_update_cut_short_keeps_the_previous_cache_and_the_next_start_fetches_only_what_still_differs()
    {
        var art = h.Pack("art", "1", ("a.txt", "art 1"));
        var audio = h.Pack("audio", "1", ("b.txt", "audio 1"));
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(UpdateFlowHarness.Config(1, art, audio));
        h.StartUpdate();
        h.StepUntilOver();
        string previous = h.CachedConfigText()!;

        var art2 = h.Pack("art", "2", ("a.txt", "art 2 with more bytes than before"));
        var ui = h.Pack("ui", "1", ("c.txt", "ui 1"));
        var server = UpdateFlowHarness.Config(1, art2, audio, ui);
        h.Serve(server);
        // art stops arriving after 40 bytes, which holds the update open while ui is completed.
        h.Server.AddFault("/packs/art_2.zip", ServerFault.StallAfter(40));
        h.Restart();
        h.StartUpdate();
        h.Host.StepUntil(() => File.Exists(h.DataPath("ui", "c.txt")) && h.Server.DownloadRequestsFor("/packs/art_2.zip").Count == 1);

        // The process ends while art is still arriving.
        h.Restart();
        // ui is already in its folder, yet the cache still names the earlier release as a whole;
        // it is not updated pack by pack.
        Assert.Equal(previous, h.CachedConfigText());

        int before = h.PackRequests.Count;
        h.StartUpdate();
        h.StepUntilOver();

        Assert.Equal(HotUpdateConfigJson.Write(server), h.CachedConfigText());
        Assert.Equal("art 2 with more bytes than before", File.ReadAllText(h.DataPath("art", "a.txt")));
        // audio has the same label in both releases and its folder is kept, so it must not be
        // asked for. The check says nothing about ui, which may be requested again.
        Assert.All(h.PackRequests.Skip(before), r => Assert.DoesNotContain("audio", r, StringComparison.Ordinal));
    }

    [Fact]
    public void A_configuration_that_cannot_be_cached_for_another_reason_than_a_full_disk_says_why_and_a_retry_writes_it()
    {
        var art = h.Pack("art", "1", ("a.txt", "art"));
        var server = UpdateFlowHarness.Config(1, art);
        h.Package(UpdateFlowHarness.Config(1));
        h.Serve(server);

        // A folder stands where the new configuration file is written first.
        string blocker = h.DataPath(ResourceHotUpdate.HotUpdateCfgCacheFileName + ".new");
        // A file cannot be created where a folder of that name stands, so the write fails with
        // plenty of space free and must not be reported as a full disk.
        Directory.CreateDirectory(blocker);
        h.StartUpdate();
        h.StepUntilQuestion();
        Assert.Equal("资源配置保存失败！ err: 无法写入游戏数据文件夹，请检查磁盘后重试", h.QuestionText);
        Assert.True(h.Host.Logged("the verified configuration cannot be cached: "));
        Assert.True(h.Host.Logged(ResourceHotUpdate.HotUpdateCfgCacheFileName + ".new"));
        Assert.Equal("重试", h.ConfirmText);
        Assert.True(h.CancelShown);
        // The failed write must leave no configuration under the final name, or the next start
        // would trust a record that was never completed.
        Assert.Null(h.CachedConfigText());

        // The way has to be clear before Confirm, because the retry writes to the same path.
        Directory.Delete(blocker);
        h.Confirm();
        h.StepUntilOver();
        Assert.Equal(HotUpdateConfigJson.Write(server), h.CachedConfigText());
    }

    /// <summary>
    /// An entry takes at least 83 bytes: 23 of name, 32 of digest, the rest keys and punctuation.
    /// 200 entries stay near 17 KB, while 16,000 come to more than 1.3 million bytes and pass the
    /// limit of 1,048,576.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(16_000, false)]
    public void A_configuration_is_logged_whole_up_to_a_megabyte_and_a_larger_one_by_its_size_and_digest(int files, bool whole)
    {
        // The pack is unchanged from the package's and has no folder: its files are listed, never fetched.
        var listed = new AssetHotUpdateData { AssetName = "art", AssetVer = "1" };
        listed.MD5Codes.AddRange(Enumerable.Range(0, files).Select(i => new File2MD5Code($"textures/file-{i:00000}.bin", new string('0', 32))));
        var small = UpdateFlowHarness.Config(1, new AssetHotUpdateData { AssetName = "art", AssetVer = "1" });
        h.Package(small);
        var served = UpdateFlowHarness.Config(1, listed);
        string text = HotUpdateConfigJson.Write(served);
        h.Serve(served);

        h.StartUpdate();
        h.StepUntilOver();

        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // Checks the row itself: should the written format change its size, this fails first and
        // shows that the number of files no longer fits the flag.
        Assert.Equal(whole, bytes.Length <= 1024 * 1024);
        string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
        Assert.Equal(whole, h.Host.Logged("服务端的热更新配置表:\n" + text));
        // The two forms exclude each other. The size and digest are of the UTF-8 bytes, so a
        // logged line can be matched to a served configuration.
        Assert.Equal(!whole, h.Host.Logged($"服务端的热更新配置表:\n({bytes.Length} bytes, MD5 {md5}, not logged whole)"));
        Assert.True(h.Host.Logged("包体内的热更新配置表:\n" + HotUpdateConfigJson.Write(small)));
    }

    /// <summary>
    /// Both names reach the same machine, but the server's base address is written with 127.0.0.1.
    /// The comparison goes by the host as written, so localhost counts as another server.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("localhost", true)]
    public void A_configuration_that_names_its_packs_on_another_server_than_the_cdn_says_so_once(string packHost, bool warns)
    {
        var art = h.Pack("art", "1", ("a.txt", "art"));
        art.DownloadUrl = art.DownloadUrl!.Replace("127.0.0.1", packHost, StringComparison.Ordinal);
        // The package has the same art as the server, so nothing is downloaded: the warning comes
        // from reading the configuration and not from a request.
        h.Package(UpdateFlowHarness.Config(1, art));
        h.Serve(UpdateFlowHarness.Config(1, art));

        h.StartUpdate();
        h.StepUntilOver();

        string warning = $"the configuration from {h.Server.BaseUrl} names its packs on http://{packHost}:{h.Server.Port}: they are downloaded from there";
        // Counts the entries instead of asking whether one exists, so a warning repeated for the
        // same server would fail as well.
        Assert.Equal(warns ? 1 : 0, h.Host.Logs.Count(l => l.Level == Engine.Logging.LogLevel.Warning && l.Text.Contains(warning, StringComparison.Ordinal)));
    }
}
