/*
 * Checks how the Android, iOS and desktop file systems turn an asset name into a path for plain
 * reading and a path for asset bundle loading. The base class starts a host for each test; the
 * Android and iOS cases that need a package location restart it with one before asking for paths.
 */
using Bridge.FileSystem;

namespace SupportBridge.Tests.FileSystem;

public sealed class PackagePathTests : HostTest
{
    [Fact]
    public void Android_names_entries_of_the_package_archive()
    {
        // The expected strings below are built from this archive path, so the restart has to come
        // first.
        RestartHost(packageArchive: "/data/app/com.Tamsk.Lindora/base.apk");
        var files = new AndoridFileSystem();

        Assert.Equal("jar:file:///data/app/com.Tamsk.Lindora/base.apk!/assets/HotUpdateConfig.json", files.GetStreamingAssetFilePath("HotUpdateConfig.json"));
        Assert.Equal("/data/app/com.Tamsk.Lindora/base.apk!/assets/HotUpdateConfig.json", files.GetStreamingAssetPathForAssetBundleLoad("HotUpdateConfig.json"));
        Assert.Equal("jar:file:///data/app/com.Tamsk.Lindora/base.apk!/assets/DataAssets/res_init", files.GetStreamingAssetFilePath("DataAssets/res_init"));
    }

    [Fact]
    public void Android_without_a_package_archive_says_so()
    {
        // The host from the base class was given no archive.
        var e = Assert.Throws<InvalidOperationException>(() => new AndoridFileSystem().GetStreamingAssetFilePath("HotUpdateConfig.json"));
        Assert.Contains("package archive", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_iOS_file_system_reads_from_the_raw_folder_of_the_application()
    {
        string app = Path.Combine(Host.DataFolder, "Lindora.app", "Data");
        RestartHost(packageFolder: Path.Combine(app, "Raw"));
        var files = new iOSFileSystem();

        Assert.Equal(app + "/Raw/HotUpdateConfig.json", files.GetStreamingAssetFilePath("HotUpdateConfig.json"));
        Assert.Equal(files.GetStreamingAssetFilePath("DataAssets/res_init"), files.GetStreamingAssetPathForAssetBundleLoad("DataAssets/res_init"));
    }

    [Fact]
    public void Desktop_joins_the_package_folder_with_the_name()
    {
        var files = new WinFileSystem();

        Assert.Equal(Path.Combine(Host.PackageFolder, "HotUpdateConfig.json"), files.GetStreamingAssetFilePath("HotUpdateConfig.json"));
        Assert.Equal(Path.Combine(Host.PackageFolder, "DataAssets/res_init"), files.GetStreamingAssetPathForAssetBundleLoad("DataAssets/res_init"));
        // A rooted name replaces the package folder, as with Path.Combine.
        Assert.Equal("/elsewhere/x.json", files.GetStreamingAssetFilePath("/elsewhere/x.json"));
    }
}
