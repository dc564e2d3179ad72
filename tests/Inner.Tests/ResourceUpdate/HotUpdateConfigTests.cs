/*
 * Checks how HotUpdateConfig finds, adds, changes and removes packs by name. A lookup respects
 * letter case and stops at the first match; adding does not look for an existing name, so two
 * packs can share one, and RemoveAsset takes away one per call. The setters differ for an unknown
 * name: SetFileMD5Codes appends a new pack, SetBundleFolderName throws.
 */
namespace Inner.Tests.ResourceUpdate;

public class HotUpdateConfigTests
{
    [Fact]
    public void Every_operation_acts_on_the_first_of_two_packs_with_the_same_name()
    {
        var config = new HotUpdateConfig();
        var first = config.AddNewAssetHotUpdateData("art");
        var second = config.AddNewAssetHotUpdateData("art");
        var codes = new List<File2MD5Code>();

        config.SetBundleFolderName("art", "art_v2");
        config.SetFileMD5Codes("art", codes);

        Assert.Equal(2, config.AllNormalAssets.Count);
        Assert.Same(first, config.GetAssetHotUpdateData("art"));
        Assert.Equal(("art_v2", null), (first.FolderName, second.FolderName));
        Assert.Same(codes, first.MD5Codes);
        Assert.NotSame(codes, second.MD5Codes);

        Assert.True(config.RemoveAsset("art"));
        Assert.Same(second, Assert.Single(config.AllNormalAssets));
        Assert.True(config.RemoveAsset("art"));
        Assert.False(config.RemoveAsset("art"));
        Assert.Empty(config.AllNormalAssets);
    }

    [Fact]
    public void The_digest_list_given_is_the_one_held_and_a_missing_pack_is_appended_for_it()
    {
        var config = new HotUpdateConfig();
        var codes = new List<File2MD5Code>();
        config.SetFileMD5Codes("ui", codes);
        // Added after the call, this entry reaches the pack only because the list itself is held;
        // a caller that goes on changing its list changes the configuration too.
        codes.Add(new File2MD5Code("a", "b"));

        var pack = Assert.Single(config.AllNormalAssets);
        Assert.Equal("ui", pack.AssetName);
        Assert.Single(pack.MD5Codes);
        Assert.Equal(0, pack.AssetSize);
        Assert.Null(pack.AssetVer);
    }

    [Fact]
    public void Names_are_matched_with_letter_case_and_a_missing_one_changes_nothing()
    {
        var config = new HotUpdateConfig();
        config.AddNewAssetHotUpdateData("Art");

        Assert.Null(config.GetAssetHotUpdateData("art"));
        Assert.False(config.RemoveAsset("art"));
        // ThrowsAny accepts any exception type, so the message alone is pinned.
        var e = Assert.ThrowsAny<Exception>(() => config.SetBundleFolderName("art", "x"));
        Assert.Equal("art AssetHotUpdateData not exist in config.", e.Message);
        Assert.Null(config.AllNormalAssets[0].FolderName);
        Assert.Single(config.AllNormalAssets);
    }
}
