/*
 * Checks the blocking file operations of the current file system on real files in the host's data
 * folder, and which file system type the host gets. Files gives the object under test and Data
 * builds paths below the data folder. Most tests arrange or verify the disk with System.IO
 * directly, so that a fault in the adapter cannot hide itself. The deletion tests matter most:
 * they show that links are removed without losing the content they point at.
 */
using System.Text;
using Bridge.FileSystem;
using FS = Bridge.FileSystem.FileSystem;

namespace SupportBridge.Tests.FileSystem;

public sealed class FileOperationTests : HostTest
{
    /// <summary>
    /// Read anew on each use, so it follows a host restart within a test.
    /// </summary>
    private IFileSystem Files => FS.Current;

    private string Data(params string[] parts) => Path.Combine([Host.DataFolder, .. parts]);

    [Fact]
    public void Current_is_made_once_and_follows_the_package_layout()
    {
        Assert.IsType<WinFileSystem>(FS.Current);
        Assert.Same(FS.Current, FS.Current);
    }

    [Fact]
    public void A_host_with_a_package_archive_gets_the_Android_file_system()
    {
        // The archive does not have to exist: having a path set is enough to choose the Android
        // type, and nothing opens the file here.
        RestartHost(packageArchive: "/tmp/never-opened.apk");
        Assert.IsType<AndoridFileSystem>(FS.Current);
        Assert.Same(FS.Current, FS.Current);
    }

    [Fact]
    public void DeleteDirectory_removes_a_nested_tree_and_ignores_a_missing_one()
    {
        string root = Data("Pack");
        Directory.CreateDirectory(Data("Pack", "a", "b", "c"));
        File.WriteAllText(Data("Pack", "top.txt"), "1");
        File.WriteAllText(Data("Pack", "a", "mid.txt"), "2");
        File.WriteAllText(Data("Pack", "a", "b", "c", "deep.txt"), "3");
        Directory.CreateDirectory(Data("Pack", "empty"));
        // Lies next to the deleted folder and shows that deletion stays inside it.
        File.WriteAllText(Data("sibling.txt"), "stays");

        Files.DeleteDirectory(root);

        Assert.False(Directory.Exists(root));
        Assert.Equal("stays", File.ReadAllText(Data("sibling.txt")));

        // The folder is already gone, so this repeats the deletion on a missing path; the next
        // call also lacks the parent folder. Neither may throw.
        Files.DeleteDirectory(root);
        Files.DeleteDirectory(Data("never", "there"));
        Assert.True(Directory.Exists(Host.DataFolder));
    }

    [Fact]
    public void DeleteDirectory_removes_links_without_touching_what_they_point_at()
    {
        // Lies outside the data folder, so only following a link could bring the deletion here.
        string outside = Path.Combine(Host.PackageFolder, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "precious");
        Directory.CreateDirectory(Data("Pack"));
        // To a plain recursive walk a linked folder looks like a real one, and descending into it
        // would delete keep.txt in the target.
        Directory.CreateSymbolicLink(Data("Pack", "linked"), outside);
        File.CreateSymbolicLink(Data("Pack", "linked.txt"), Path.Combine(outside, "keep.txt"));

        Files.DeleteDirectory(Data("Pack"));

        Assert.False(Directory.Exists(Data("Pack")));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "keep.txt")));
    }

    [Fact]
    public void DeleteDirectory_on_a_folder_that_is_itself_a_link_removes_only_the_link()
    {
        string outside = Path.Combine(Host.PackageFolder, "outside");
        Directory.CreateDirectory(Path.Combine(outside, "sub"));
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "precious");
        File.WriteAllText(Path.Combine(outside, "sub", "deep.txt"), "precious too");
        Directory.CreateDirectory(Data("Level"));
        // Two cases share one target: Pack is a link passed to DeleteDirectory itself, while Level
        // is a real folder that contains such a link.
        Directory.CreateSymbolicLink(Data("Pack"), outside);
        Directory.CreateSymbolicLink(Data("Level", "Pack"), outside);

        Files.DeleteDirectory(Data("Pack"));
        Files.DeleteDirectory(Data("Level"));

        // Path.Exists covers files and folders alike, so nothing of either kind may remain under
        // the name.
        Assert.False(Path.Exists(Data("Pack")));
        Assert.False(Path.Exists(Data("Level")));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.Equal("precious too", File.ReadAllText(Path.Combine(outside, "sub", "deep.txt")));
    }

    [Fact]
    public void Files_and_folders_are_told_apart()
    {
        Files.CreateDirectory(Data("x", "y"));
        File.WriteAllText(Data("x", "f.txt"), "f");

        Assert.True(Files.DirectoryExist(Data("x", "y")));
        Assert.False(Files.FileExist(Data("x", "y")));
        Assert.True(Files.FileExist(Data("x", "f.txt")));
        Assert.False(Files.DirectoryExist(Data("x", "f.txt")));

        // Deleting a "file" that is a folder, or is missing, changes nothing.
        Files.DeleteFile(Data("x", "y"));
        Files.DeleteFile(Data("x", "missing.txt"));
        Assert.True(Directory.Exists(Data("x", "y")));

        Files.DeleteFile(Data("x", "f.txt"));
        Assert.False(File.Exists(Data("x", "f.txt")));
    }

    [Fact]
    public void CreateDirectory_leaves_an_existing_one_as_it_is()
    {
        Files.CreateDirectory(Data("Temp"));
        File.WriteAllText(Data("Temp", "a.tmp"), "partial");
        Files.CreateDirectory(Data("Temp"));
        Assert.Equal("partial", File.ReadAllText(Data("Temp", "a.tmp")));
    }

    [Fact]
    public void Text_is_written_as_UTF8_without_a_mark_and_read_back()
    {
        string path = Data("HotUpdateCfg.json");
        // Longer than the 34 bytes written next, so a write that failed to cut the old content
        // would leave a tail of x behind.
        File.WriteAllText(path, new string('x', 500));
        const string Text = "{\"AssetName\":\"资源更新完成\"}";

        Files.WriteAllText(path, Text);

        // Compares raw bytes, because reading the file as text would hide a byte order mark.
        Assert.Equal(Encoding.UTF8.GetBytes(Text), File.ReadAllBytes(path));
        Assert.Equal(Text, Files.ReadAllText(path));
    }

    [Fact]
    public void ReadAllText_drops_a_byte_order_mark()
    {
        string path = Data("marked.txt");
        File.WriteAllBytes(path, [.. Encoding.UTF8.Preamble, .. "检查游戏更新"u8]);
        Assert.Equal("检查游戏更新", Files.ReadAllText(path));
        // The mark is still on disk: 3 bytes for it and 6 characters of 3 bytes each make 21.
        Assert.Equal(3 + "检查游戏更新"u8.Length, Files.ReadAllBytes(path).Length);
    }

    [Fact]
    public void CopyFile_replaces_only_when_asked_to()
    {
        Files.WriteAllText(Data("a.txt"), "new");
        Files.WriteAllText(Data("b.txt"), "old");

        Assert.Throws<IOException>(() => Files.CopyFile(Data("a.txt"), Data("b.txt"), false));
        // The refused copy must leave the target's content as it was.
        Assert.Equal("old", Files.ReadAllText(Data("b.txt")));

        Files.CopyFile(Data("a.txt"), Data("b.txt"), true);
        Assert.Equal("new", Files.ReadAllText(Data("b.txt")));
    }

    [Fact]
    public void Failures_of_the_file_calls_reach_the_caller()
    {
        Assert.Throws<FileNotFoundException>(() => Files.ReadAllText(Data("none.txt")));
        Assert.Throws<FileNotFoundException>(() => Files.ReadAllBytes(Data("none.txt")));
        Assert.Throws<FileNotFoundException>(() => Files.CopyFile(Data("none.txt"), Data("to.txt"), true));
        // The parent folder is not created on demand, so callers have to call CreateDirectory
        // first.
        Assert.Throws<DirectoryNotFoundException>(() => Files.WriteAllText(Data("no-folder", "f.txt"), "x"));
        // Failures reach the caller as exceptions only and are not logged in addition.
        Assert.Empty(Host.Logs);
    }

    [Fact]
    public void PersistantPath_is_the_data_folder_without_a_trailing_separator()
    {
        string data = Path.Combine(Scratch, "data");
        // The separator is added on purpose: callers that append their own would otherwise get a
        // doubled one.
        RestartHost(dataFolder: data + Path.DirectorySeparatorChar);
        Assert.Equal(data, FS.Current.PersistantPath());
    }
}
