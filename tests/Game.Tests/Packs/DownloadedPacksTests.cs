/*
 * Checks what DownloadedPacks.DeleteAll removes from a data folder, what it spares and what it
 * reports. Each test lays out a folder as after a download, with pack names in a list file and in
 * a cached configuration, then runs the deletion and compares the result with the disk. The names
 * in those two files, not the folders present, decide what goes.
 */
using Bridge.FileSystem;
using Engine.Testing;
using Lindora.Game.Packs;

namespace Game.Tests.Packs;

public class DownloadedPacksTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so each has its own host and data
    /// folder, ended in Dispose.
    /// </summary>
    private readonly TestHost host = new();

    private string Data => host.DataFolder;

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A data folder as the launcher leaves it after a download: packs, caches, the cached configuration, the list.</summary>
    internal static void LayOutDownloadedPacks(string data, string listText, string configPacksJson)
    {
        // The three folders are made whatever the two arguments name, so a test can leave one
        // unnamed and see that it stays.
        foreach (var pack in new[] { "HotUpdateDlls", "DataAssets", "art" })
        {
            Directory.CreateDirectory(Path.Combine(data, pack, "sub"));
            File.WriteAllText(Path.Combine(data, pack, "sub", "file.bytes"), pack);
        }

        Directory.CreateDirectory(Path.Combine(data, "Temp"));
        File.WriteAllText(Path.Combine(data, "Temp", "art.tmp"), "partial");
        File.WriteAllText(Path.Combine(data, "Temp", "art.tmp.source"), "{\"Url\":\"http://cdn/art.zip\",\"Length\":7}");
        // This cache belongs to no pack, which makes it the control for the deletion of art's
        // caches.
        File.WriteAllText(Path.Combine(data, "Temp", "other.tmp"), "not ours");
        Directory.CreateDirectory(Path.Combine(data, "Logs"));
        // The list is plain text with a bar after each name, such as "art|"; the configuration
        // holds the names as AssetName in a JSON array.
        File.WriteAllText(Path.Combine(data, "AllPackData.txt"), listText);
        File.WriteAllText(Path.Combine(data, "HotUpdateCfg.json"), "{\"AllNormalAssets\":" + configPacksJson + "}");
    }

    [Fact]
    public void The_packs_of_the_list_and_of_the_cached_configuration_go_with_their_caches_and_both_files()
    {
        LayOutDownloadedPacks(Data, "HotUpdateDlls|DataAssets|", "[{\"AssetName\":\"DataAssets\"},{\"AssetName\":\"art\"}]");

        var done = DownloadedPacks.DeleteAll(FileSystem.Current);

        // The result joins both sources, the list first: DataAssets is in both and appears once,
        // and art comes from the configuration alone.
        Assert.Equal(["HotUpdateDlls", "DataAssets", "art"], done.DeletedPacks);
        Assert.Empty(done.Problems);
        foreach (var gone in new[] { "HotUpdateDlls", "DataAssets", "art" })
        {
            Assert.False(Directory.Exists(Path.Combine(Data, gone)));
        }

        Assert.False(File.Exists(Path.Combine(Data, "Temp", "art.tmp")));
        Assert.False(File.Exists(Path.Combine(Data, "Temp", "art.tmp.source")));
        Assert.False(File.Exists(Path.Combine(Data, "HotUpdateCfg.json")));
        Assert.False(File.Exists(Path.Combine(Data, "AllPackData.txt")));
        // The foreign cache and the log folder are named by neither source and must survive.
        Assert.True(File.Exists(Path.Combine(Data, "Temp", "other.tmp")));
        Assert.True(Directory.Exists(Path.Combine(Data, "Logs")));
    }

    [Fact]
    public void A_listed_name_that_leaves_the_data_folder_deletes_nothing_outside()
    {
        // The folder is a sibling of the data folder, so "../outside" in the list resolves to it.
        string outside = Path.Combine(Path.GetDirectoryName(Data)!, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        // Three ways out are tried: a relative path, the bare parent and an absolute path.
        // Backslashes are doubled because the absolute path goes into a JSON string.
        LayOutDownloadedPacks(Data, "../outside|art|", "[{\"AssetName\":\"..\"},{\"AssetName\":\"" + outside.Replace("\\", "\\\\") + "\"}]");

        var done = DownloadedPacks.DeleteAll(FileSystem.Current);

        // Refused names do not stop the work: the plain name beside them is still deleted.
        Assert.Equal(["art"], done.DeletedPacks);
        Assert.Equal(["../outside", "..", outside], done.RefusedNames);
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        Assert.True(Directory.Exists(Data));
        Assert.True(host.Logged("is no plain folder name"));
    }

    [Fact]
    public void A_damaged_configuration_still_lets_the_list_be_deleted_and_goes_itself()
    {
        LayOutDownloadedPacks(Data, "art|", "[");
        // This replaces the configuration just laid out, so only the list can name packs.
        File.WriteAllText(Path.Combine(Data, "HotUpdateCfg.json"), "{ not json");

        var done = DownloadedPacks.DeleteAll(FileSystem.Current);

        Assert.Equal(["art"], done.DeletedPacks);
        Assert.False(File.Exists(Path.Combine(Data, "HotUpdateCfg.json")));
        // The folder stays because the list names only art and the damaged configuration yields no
        // names.
        Assert.True(Directory.Exists(Path.Combine(Data, "HotUpdateDlls")));
    }

    [Fact]
    public void A_data_folder_without_downloads_is_left_as_it_is()
    {
        // The host's folder has neither list nor configuration here; their absence must count as
        // nothing to do, not as a problem.
        var done = DownloadedPacks.DeleteAll(FileSystem.Current);

        Assert.Empty(done.DeletedPacks);
        Assert.Empty(done.Problems);
        Assert.Empty(DownloadedPacks.ListedNames(FileSystem.Current));
    }
}
