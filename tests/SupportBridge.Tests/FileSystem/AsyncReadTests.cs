/*
 * Checks the reads that run as frame tasks, along with the blocking and direct bundle loads. A
 * read method returns a task that does nothing until TaskRunner.RunToEnd drives it on the host;
 * the result arrives through a callback, which is left uncalled on failure. Desktop tests use
 * files in the host's folders. The Android tests call OnArchive, which builds a zip package and
 * restarts the host on it, so that FS.Current becomes the archive-reading file system.
 */
using System.IO.Compression;
using System.Text;
using Bridge.FileSystem;
using Engine.Bundles;
using FS = Bridge.FileSystem.FileSystem;

namespace SupportBridge.Tests.FileSystem;

/// <summary>The frame-task reads, against real files and a real zip package archive.</summary>
public sealed class AsyncReadTests : HostTest
{
    /// <summary>
    /// A valid bundle with a single raw asset, "greeting", shared by the desktop and Android tests.
    /// </summary>
    private static readonly byte[] BundleBytes = AssetBundle.Write([("greeting", AssetKind.Raw, "你好"u8.ToArray())]);

    /// <summary>A package archive in a folder whose name needs escaping in a URI.</summary>
    private string MakeArchive(params (string Name, byte[] Data)[] assets)
    {
        string folder = Path.Combine(Scratch, "my app 包");
        Directory.CreateDirectory(folder);
        string archive = Path.Combine(folder, "base.apk");
        // The archive is finished only when it is disposed, so this block must end before the path
        // is handed out.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            // An empty entry outside assets/, so the archive does not consist of assets alone.
            zip.CreateEntry("classes.dex").Open().Dispose();
            foreach (var (name, data) in assets)
            {
                // Disposed at the end of each pass, because an archive in Create mode allows only
                // one open entry at a time.
                using var s = zip.CreateEntry("assets/" + name).Open();
                s.Write(data);
            }
        }

        return archive;
    }

    /// <summary>
    /// The restart must come before FS.Current is read, since the choice of file system depends on
    /// the host having a package archive.
    /// </summary>
    private IFileSystem OnArchive(params (string Name, byte[] Data)[] assets)
    {
        RestartHost(packageArchive: MakeArchive(assets));
        return FS.Current;
    }

    /// <summary>
    /// Each name changes meaning if it goes into a URI unescaped: %41 would decode to A and lead to
    /// packA, and everything from # on would be cut off, leaving x. The neighbour folder exists so
    /// that such a mistake finds a file there instead of just failing.
    /// </summary>
    [Theory]
    [InlineData("pack%41", "packA")]
    [InlineData("a%2Fb", "a")]
    [InlineData("x#y?z", "x")]
    public void A_folder_whose_name_looks_escaped_reads_its_own_file_not_a_neighbours(string name, string neighbour)
    {
        foreach (string folder in new[] { name, neighbour })
        {
            Directory.CreateDirectory(Path.Combine(Host.DataFolder, folder));
            // Each file contains its folder's name, so the text read back tells which folder was
            // used.
            File.WriteAllText(Path.Combine(Host.DataFolder, folder, "f.txt"), folder);
        }

        string? got = null;
        TaskRunner.RunToEnd(Host, FS.Current.ReadAllTextAsync(Path.Combine(Host.DataFolder, name, "f.txt"), text => got = text));

        Assert.Equal(name, got);
    }

    [Fact]
    public void Reads_a_data_folder_file_through_a_file_URI_on_the_main_thread()
    {
        string path = Path.Combine(Host.DataFolder, "a folder #1", "配置.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The file starts with a UTF-8 byte order mark, which must not appear in the text given to
        // the callback.
        File.WriteAllBytes(path, [.. Encoding.UTF8.Preamble, .. "{\"v\":\"资源\"}"u8]);
        var got = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        int calledOn = -1;

        var task = FS.Current.ReadAllTextAsync(path, text =>
        {
            got.Add(text);
            calledOn = Environment.CurrentManagedThreadId;
        });
        Host.StepFrames(3);
        Assert.Empty(got); // nothing happens until the task is run

        TaskRunner.RunToEnd(Host, task);

        Assert.Equal(["{\"v\":\"资源\"}"], got);
        // The callback must run on the thread that steps the host, so callers can use engine
        // objects in it.
        Assert.Equal(mainThread, calledOn);
        Assert.Empty(Host.Logs);
    }

    [Fact]
    public void Reads_bytes_unchanged()
    {
        // The first three bytes are the UTF-8 byte order mark: a text read drops it, a byte read
        // must keep it.
        byte[] data = [0xEF, 0xBB, 0xBF, 0, 1, 2, 255];
        string path = Path.Combine(Host.DataFolder, "HotUpdate.dll.bytes");
        File.WriteAllBytes(path, data);
        byte[]? got = null;

        TaskRunner.RunToEnd(Host, FS.Current.ReadAllBytesAsync(path, b => got = b));

        Assert.Equal(data, got);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("relative/path.json")]
    [InlineData("")]
    public void A_failed_read_ends_without_calling_back_or_logging(string which)
    {
        // Attribute arguments must be constants, so "missing" stands for a full path built here;
        // the other rows are used as paths directly.
        string path = which == "missing" ? Path.Combine(Host.DataFolder, "HotUpdateCfg.json") : which;
        int calls = 0;

        TaskRunner.RunToEnd(Host, FS.Current.ReadAllTextAsync(path, _ => calls++));
        TaskRunner.RunToEnd(Host, FS.Current.ReadAllBytesAsync(path, _ => calls++));
        TaskRunner.RunToEnd(Host, FS.Current.LoadAssetBundleAsync(path, _ => calls++));

        // The caller gets no error and no log line, so a missing callback is the only sign of
        // failure.
        Assert.Equal(0, calls);
        Assert.Empty(Host.Logs);
    }

    [Fact]
    public void A_read_without_a_callback_just_ends()
    {
        string path = Path.Combine(Host.DataFolder, "x.txt");
        File.WriteAllText(path, "x");
        TaskRunner.RunToEnd(Host, FS.Current.ReadAllTextAsync(path, null));
        Assert.Empty(Host.Logs);
    }

    [Fact]
    public void The_read_task_cannot_be_restarted()
    {
        var task = FS.Current.ReadAllTextAsync(Path.Combine(Host.DataFolder, "x.txt"), _ => { });
        // The task can be run through only once; a second read needs a new call to
        // ReadAllTextAsync.
        Assert.Throws<NotSupportedException>(task.Reset);
    }

    [Fact]
    public void Android_reads_package_assets_from_the_archive()
    {
        // Names are relative to assets/, which MakeArchive adds. The second one has a space and
        // Chinese characters to exercise escaping inside the archive as well.
        var files = OnArchive(("HotUpdateConfig.json", "{\"ver\":1}"u8.ToArray()), ("HotUpdateDlls/游戏 逻辑.dll.bytes", [1, 2, 3]));
        string? text = null;
        byte[]? bytes = null;
        int missing = 0;

        TaskRunner.RunToEnd(Host, files.ReadAllTextAsync(files.GetStreamingAssetFilePath("HotUpdateConfig.json"), t => text = t));
        TaskRunner.RunToEnd(Host, files.ReadAllBytesAsync(files.GetStreamingAssetFilePath("HotUpdateDlls/游戏 逻辑.dll.bytes"), b => bytes = b));
        TaskRunner.RunToEnd(Host, files.ReadAllTextAsync(files.GetStreamingAssetFilePath("HotUpdateDlls/none.bytes"), _ => missing++));

        Assert.Equal("{\"ver\":1}", text);
        Assert.Equal([1, 2, 3], bytes);
        Assert.Equal(0, missing);
    }

    [Fact]
    public void Android_loads_bundles_from_the_archive_both_ways()
    {
        var files = OnArchive(("DataAssets/res_init", BundleBytes), ("DataAssets/broken", "not a bundle"u8.ToArray()));
        AssetBundle? viaTask = null;
        int brokenCalls = 0;

        TaskRunner.RunToEnd(Host, files.LoadAssetBundleAsync(files.GetStreamingAssetFilePath("DataAssets/res_init"), b => viaTask = b));
        TaskRunner.RunToEnd(Host, files.LoadAssetBundleAsync(files.GetStreamingAssetFilePath("DataAssets/broken"), _ => brokenCalls++));
        var viaBlockingRead = files.LoadAssetBundleSync(files.GetStreamingAssetFilePath("DataAssets/res_init"));
        // The direct load takes its path from a different method than the file system's own reads;
        // the two kinds of path are not shown to be interchangeable.
        var viaDirectLoad = AssetBundle.LoadFromFile(files.GetStreamingAssetPathForAssetBundleLoad("DataAssets/res_init"));

        // If a load gave null, the left side would be null and the comparison would fail, so this
        // also proves that the bundle was loaded.
        Assert.Equal("你好"u8.ToArray(), viaTask?.LoadBytes("greeting"));
        Assert.Equal("你好"u8.ToArray(), viaBlockingRead?.LoadBytes("greeting"));
        Assert.Equal("你好"u8.ToArray(), viaDirectLoad?.LoadBytes("greeting"));
        Assert.Equal(0, brokenCalls);
        Assert.Null(files.LoadAssetBundleSync(files.GetStreamingAssetFilePath("DataAssets/none")));
        // On the archive, a blocking load tells the two failures apart: a missing entry gives
        // null, a damaged bundle throws. The task form stays silent for the damaged one.
        Assert.Throws<FormatException>(() => files.LoadAssetBundleSync(files.GetStreamingAssetFilePath("DataAssets/broken")));
    }

    [Fact]
    public void Desktop_loads_bundles_from_files()
    {
        string path = Path.Combine(Host.PackageFolder, "DataAssets", "res_init");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleBytes);
        File.WriteAllText(path + ".bad", "damaged");
        var files = FS.Current;
        AssetBundle? viaTask = null;

        TaskRunner.RunToEnd(Host, files.LoadAssetBundleAsync(files.GetStreamingAssetFilePath("DataAssets/res_init"), b => viaTask = b));

        Assert.True(viaTask?.Contains("greeting"));
        Assert.True(files.LoadAssetBundleSync(path)?.Contains("greeting"));
        // From plain files a damaged bundle gives null, just like a missing one, and does not
        // throw as it does on the archive.
        Assert.Null(files.LoadAssetBundleSync(path + ".bad"));
        Assert.Null(files.LoadAssetBundleSync(path + ".none"));
        // Made directly, because FS.Current does not give the iOS type on this host.
        Assert.Null(new iOSFileSystem().LoadAssetBundleSync(path + ".none"));
    }
}
