/*
 * Pins the JSON text of the hot update configuration: what Write gives to the letter, what Read
 * tolerates and what is refused. Read throws a FormatException for a text that is no
 * configuration, while TryReadChecked returns false with a null configuration and the reason.
 * TryReadChecked also refuses repeated pack names and names that would lead out of their folder.
 * Other tests compare written texts as whole strings, so key order and spacing belong to the
 * contract.
 */
using System.Text;
using TestSupport;

namespace Inner.Tests.ResourceUpdate;

public class HotUpdateConfigJsonTests
{
    [Fact]
    public void A_new_configuration_is_written_as_its_six_keys_in_order_without_white_space()
    {
        Assert.Equal(
            "{\"HotUpdateBaseVersion\":0,\"ShopVer\":0,\"VersionAccumulate\":0,\"HotUpdateVersion\":0,\"WxTextureCDN\":\"\",\"AllNormalAssets\":[]}",
            HotUpdateConfigJson.Write(new HotUpdateConfig()));
    }

    [Fact]
    public void A_pack_is_written_with_every_field_in_order_and_nulls_read_back_as_nulls()
    {
        var config = new HotUpdateConfig { HotUpdateBaseVersion = 1, ShopVer = 2, VersionAccumulate = 3, HotUpdateVersion = 4, WxTextureCDN = "cdn" };
        var pack = config.AddNewAssetHotUpdateData("art");
        // The size is beyond the int limit of 2,147,483,647, so it must be held and written as a
        // 64-bit number.
        pack.AssetSize = 5_000_000_000;
        pack.MD5Codes.Add(new File2MD5Code("fx/a.png", "0cc175b9c0f1b6a831c399e269772661"));

        string text = HotUpdateConfigJson.Write(config);

        Assert.Equal(
            "{\"HotUpdateBaseVersion\":1,\"ShopVer\":2,\"VersionAccumulate\":3,\"HotUpdateVersion\":4,\"WxTextureCDN\":\"cdn\",\"AllNormalAssets\":[" +
            "{\"AssetName\":\"art\",\"AssetSize\":5000000000,\"AssetVer\":null,\"FolderName\":null,\"LocalUrl\":null,\"DownloadUrl\":null," +
            "\"DownloadUrl_Backup\":null,\"DownloadUrl_Oversea\":null,\"DownloadUrl_Backup_Oversea\":null," +
            "\"MD5Codes\":[{\"fileName\":\"fx/a.png\",\"md5Code\":\"0cc175b9c0f1b6a831c399e269772661\"}]}]}",
            text);
        var back = HotUpdateConfigJson.Read(text).AllNormalAssets[0];
        // An unset field is written as null and not left out, and it must come back as null, not
        // as an empty string.
        Assert.Null(back.AssetVer);
        Assert.Null(back.DownloadUrl_Backup_Oversea);
        Assert.Equal(("fx/a.png", "0cc175b9c0f1b6a831c399e269772661"), (back.MD5Codes[0].fileName, back.MD5Codes[0].md5Code));
    }

    [Fact]
    public void Reading_keeps_new_record_values_for_missing_keys_ignores_unknown_ones_and_takes_any_layout()
    {
        var empty = HotUpdateConfigJson.Read("{}");
        Assert.Equal((0, 0, 0, 0, string.Empty), (empty.HotUpdateBaseVersion, empty.ShopVer, empty.VersionAccumulate, empty.HotUpdateVersion, empty.WxTextureCDN));
        Assert.Empty(empty.AllNormalAssets);

        var read = HotUpdateConfigJson.Read("""
            {
              "ShopVer" : 7, "Extra": {"x": [1, 2]}, "WxTextureCDN": null,
              "AllNormalAssets": [ { "AssetName": "ui", "AssetVer": "1.0" }, { "AssetName": "art", "MD5Codes": null } ]
            }
            """);
        Assert.Equal(7, read.ShopVer);
        // An explicit null replaces the value of a new record, whereas a missing key, as in the
        // empty object above, leaves the empty string in place.
        Assert.Null(read.WxTextureCDN);
        Assert.Equal(["ui", "art"], read.AllNormalAssets.Select(p => p.AssetName));
        // Lists behave differently from texts: whether the key is missing, as for "ui", or null,
        // as for "art", the result is an empty list, so callers can loop over it without a null
        // check.
        Assert.All(read.AllNormalAssets, p => Assert.Empty(p.MD5Codes));
        Assert.Empty(HotUpdateConfigJson.Read("{\"AllNormalAssets\":null}").AllNormalAssets);
    }

    [Fact]
    public void The_written_text_reads_back_to_the_same_text_also_with_text_outside_ascii()
    {
        var config = new HotUpdateConfig { WxTextureCDN = "资源 <&> \"q\"" };
        config.AddNewAssetHotUpdateData("界面").AssetVer = "v1";
        string text = HotUpdateConfigJson.Write(config);

        // Comparing the second text with the first finds any written field that reading loses or
        // alters, without naming the fields one by one.
        Assert.Equal(text, HotUpdateConfigJson.Write(HotUpdateConfigJson.Read(text)));
        Assert.Equal("资源 <&> \"q\"", HotUpdateConfigJson.Read(text).WxTextureCDN);
        Assert.DoesNotContain('\n', text);
    }

    /// <summary>
    /// The cases cover blank text, JSON of the wrong kind, text that is not JSON such as an HTML
    /// error page, a text cut short, a value of the wrong type and null entries. A null entry
    /// inside a list is refused although a null list is accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("<html>not found</html>")]
    [InlineData("{\"ShopVer\":")]
    [InlineData("{\"ShopVer\":\"high\"}")]
    [InlineData("{\"AllNormalAssets\":[null]}")]
    [InlineData("{\"AllNormalAssets\":[{\"AssetName\":\"a\",\"MD5Codes\":[null]}]}")]
    public void A_text_that_is_no_configuration_object_is_refused_with_a_reason(string text)
    {
        var e = Assert.Throws<FormatException>(() => HotUpdateConfigJson.Read(text));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.False(HotUpdateConfigJson.TryReadChecked(text, out var config, out string? problem));
        Assert.Null(config);
        // Both ways of reading must report the same reason, so a log line does not depend on which
        // one was called.
        Assert.Equal(e.Message, problem);
    }

    /// <summary>
    /// These texts are well-formed and fail on their meaning. A pack name becomes a folder below
    /// the data folder, so it must be one plain name; a file name is a path inside that folder, so
    /// it may have sub folders but must not be rooted, climb out or be null.
    /// </summary>
    [Theory]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"art"},{"AssetName":"art"}]}""", "named twice")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":".."}]}""", "plain folder name")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"../Logs"}]}""", "plain folder name")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"art/fx"}]}""", "plain folder name")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"/etc"}]}""", "plain folder name")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":""}]}""", "plain folder name")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":null}]}""", "plain folder name")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"art","MD5Codes":[{"fileName":"../../prefs.json","md5Code":"x"}]}]}""", "leaves the pack's folder")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"art","MD5Codes":[{"fileName":"/etc/passwd","md5Code":"x"}]}]}""", "leaves the pack's folder")]
    [InlineData("""{"AllNormalAssets":[{"AssetName":"art","MD5Codes":[{"fileName":null,"md5Code":"x"}]}]}""", "leaves the pack's folder")]
    public void A_configuration_the_launcher_cannot_use_safely_is_refused_with_a_reason(string text, string reason)
    {
        Assert.False(HotUpdateConfigJson.TryReadChecked(text, out var config, out string? problem));
        Assert.Null(config);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Distinct_plain_names_with_sub_folder_file_names_pass_the_check()
    {
        // Names that differ only in letter case, "art" and "Art", are two packs. "a..b.png" holds
        // two dots without being a step upwards, so the check has to judge whole path parts and
        // not search for the dots. The reason is passed as the assertion's message, so a refusal
        // explains itself.
        Assert.True(HotUpdateConfigJson.TryReadChecked(
            """{"AllNormalAssets":[{"AssetName":"art","MD5Codes":[{"fileName":"fx/b.png","md5Code":"x"}]},{"AssetName":"Art","MD5Codes":[{"fileName":"a..b.png","md5Code":"x"}]}]}""",
            out var config,
            out string? problem), problem);
        Assert.Equal(2, config!.AllNormalAssets.Count);
    }

    [Fact]
    public void The_text_is_utf8_without_a_byte_order_mark_once_written_to_a_file()
    {
        using var folder = new TempFolder();
        var fs = new Bridge.FileSystem.WinFileSystem();
        fs.WriteAllText(folder["cfg.json"], HotUpdateConfigJson.Write(new HotUpdateConfig { WxTextureCDN = "资源" }));

        byte[] bytes = File.ReadAllBytes(folder["cfg.json"]);
        // A byte order mark would put 0xEF in front of the brace, and GetString would keep it as a
        // stray character at the start of the text.
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal("资源", HotUpdateConfigJson.Read(Encoding.UTF8.GetString(bytes)).WxTextureCDN);
    }
}
