/*
 * Starts the app against a loopback server after one thing has been altered: the extra pack's
 * archive, the manifest, the data folder or the folder names. A test takes a server and a fresh
 * case from the shared DrillWorld, prepares the alteration, runs the app to handover, then checks
 * its log and the installed files. PublishZippedExtra makes a whole new release, archive and
 * manifest together, while ServeInstead swaps the archive alone and leaves the manifest as it was.
 * Both PublishZippedExtra and LinkArchive go through RunZip, so the zip command must be installed.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using LaunchSupport;
using TestSupport;

namespace Drills.Tests;

/// <summary>
/// Content that once bricked a client until its data folder was deleted by hand: archives of other
/// zip tools, content that turns a file into a folder, hostile entries, files in the launcher's way,
/// a manifest with another shop version. Each start hands over with the release exactly installed.
/// </summary>
public sealed class ContentDrills : IClassFixture<DrillWorld>
{
    /// <summary>
    /// The text says that the file download failed, with a file count of 1. The count and the
    /// closing quote belong to the match, so a dialog reporting two failed files would not be
    /// counted.
    /// </summary>
    private const string DownloadFailed = "App: answering the question \"文件下载失败！(文件数：1)\"";
    private readonly DrillWorld world;

    public ContentDrills(DrillWorld world) => this.world = world;

    /// <summary>
    /// With true the archive holds entries for the folders themselves. With false it holds files
    /// alone, so the parent folders have to be derived from the file names.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_pack_zipped_by_info_zip_with_or_without_folder_entries_installs(bool folderEntries)
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        // The index spreads the files over three folders. The third file, fill-0002.bin, has index
        // 2 and 2 % 3 = 2, so it lands in set-2/deep, where the last assertion looks for it.
        var manifest = PublishZippedExtra(server, drill, "nested", folderEntries, (i, name) => $"set-{i % 3}/deep/{name}");

        drill.RunToHandover(server);
        drill.AssertInstalled(manifest);
        Assert.True(File.Exists(Path.Combine(drill.Data, DrillWorld.ExtraPack, "set-2", "deep", "fill-0002.bin")));
    }

    [Fact]
    public async Task Releases_that_turn_a_file_into_a_folder_and_back_install_at_the_next_start()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        drill.RunToHandover(server);

        // Only the first file changes: fill-0000.bin becomes fill-0000.bin/inner.bin. The case
        // keeps its data folder from the first start, so a folder is now needed at a path where a
        // file stands.
        var folder = PublishZippedExtra(server, drill, "folder", folderEntries: false, (i, name) => i == 0 ? name + "/inner.bin" : name);
        drill.RunToHandover(server);
        drill.AssertInstalled(folder);
        Assert.True(Directory.Exists(Path.Combine(drill.Data, DrillWorld.ExtraPack, "fill-0000.bin")));

        // The names return to the plain ones, so the folder fill-0000.bin left by the second start
        // has to give way to a file again.
        var file = PublishZippedExtra(server, drill, "file-again", folderEntries: true, (_, name) => name);
        drill.RunToHandover(server);
        drill.AssertInstalled(file);
        Assert.True(File.Exists(Path.Combine(drill.Data, DrillWorld.ExtraPack, "fill-0000.bin")));
    }

    /// <summary>
    /// These strings select the archive in the switch and the expected log text. The symbolic link
    /// has no case of its own and takes the default arm, so a new name needs its own arm there.
    /// </summary>
    public static TheoryData<string> HostileEntries => new() { "a NUL", "an escape sequence", "a forged log line", "a symbolic link" };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public async Task A_pack_with_a_hostile_entry_fails_as_a_download_at_once_and_the_fixed_archive_installs(string fault)
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        var entries = DrillArchive.EntriesOf(Path.Combine(world.Launch.Content, DrillWorld.ExtraPack));
        // The bad entry comes after the pack's real files and uses the normal password, so
        // decryption works and the entry's name or kind is the one thing out of order. The link
        // archive comes from zip because DrillArchive writes plain data entries.
        byte[] bad = fault switch
        {
            "a NUL" => DrillArchive.Write([.. entries, ("evil\0.bin", [1])], LaunchFixture.Password),
            "an escape sequence" => DrillArchive.Write([.. entries, ("evil\u001B[2J.bin", [1])], LaunchFixture.Password),
            "a forged log line" => DrillArchive.Write([.. entries, ("evil\nERROR forged line.bin", [1])], LaunchFixture.Password),
            _ => LinkArchive(drill),
        };
        server.ServeInstead(world.ArchivePaths[DrillWorld.ExtraPack], bad);

        // One run covers both halves: the first download fails and raises the dialog, the app
        // answers it, and the retry gets the real archive. That is why the dialog must be counted
        // exactly once.
        var app = drill.RunToHandover(server);
        Assert.Equal(1, app.Count(DownloadFailed));
        Assert.True(app.Saw(fault == "a symbolic link" ? "is a symbolic link" : "holds a control character"), app.Output);
        // The entry name may be quoted in the log, but not raw. A raw line feed would let the rest
        // of the name begin a line of its own, which StartsWith would catch, and raw NUL or escape
        // characters would reach the output.
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("ERROR forged", StringComparison.Ordinal) || l.Contains('\u001B') || l.Contains('\0'));
        drill.AssertInstalled(world.Manifest(server));
        // The pattern covers the four entry names, since they share the prefix evil.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(drill.Data, DrillWorld.ExtraPack), "evil*"));
    }

    [Fact]
    public async Task An_archive_with_a_folder_where_the_manifest_lists_a_file_fails_verification_and_installs_once_the_server_is_fixed()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        var entries = DrillArchive.EntriesOf(Path.Combine(world.Launch.Content, DrillWorld.ExtraPack));
        string first = entries[0].Name;
        // The first file's data moves one level down while the manifest still lists the old name
        // as a file. The archive itself is well formed, so the fault shows up at verification and
        // not as a failed download.
        entries[0] = (first + "/inner.bin", entries[0].Data);
        server.ServeInstead(world.ArchivePaths[DrillWorld.ExtraPack], DrillArchive.Write(entries, LaunchFixture.Password));

        var app = drill.RunToHandover(server);
        Assert.Equal(1, app.Count("App: answering the question \"文件校验失败！(文件数：1)\""));
        Assert.True(app.Saw("file (" + first + ") missing!"), app.Output);
        drill.AssertInstalled(world.Manifest(server));
        Assert.True(File.Exists(Path.Combine(drill.Data, DrillWorld.ExtraPack, first)));
    }

    [Fact]
    public async Task An_entry_that_inflates_without_a_declared_size_stops_at_the_free_space_and_the_fixed_archive_installs()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        // The entry inflates to 209,715,200 zero bytes but is tiny when compressed, and its header
        // gives no size. The excess can therefore be noticed only by counting bytes during
        // unpacking.
        byte[] bomb = DrillArchive.WriteWithStreamedEntry([], "fill-0000.bin", 200L * 1024 * 1024, LaunchFixture.Password);
        server.ServeInstead(world.ArchivePaths[DrillWorld.ExtraPack], bomb);

        // 100 MB free: the packs may unpack to 90 MB.
        var app = drill.RunToHandover(server, "--free-disk-mb", "100");
        Assert.Equal(1, app.Count(DownloadFailed));
        Assert.True(app.Saw("the archive unpacks to more bytes than are left for it"), app.Output);
        drill.AssertInstalled(world.Manifest(server));
        // Temp must exist, or this call would throw, and it must hold neither an archive nor a
        // partly unpacked pack.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(drill.Data, "Temp")));
    }

    [Fact]
    public async Task Files_standing_where_the_download_folder_and_the_code_pack_must_go_are_replaced_and_the_code_is_installed()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        // Two plain files take names that the update needs for folders. Creating a folder over an
        // existing file fails, so they have to be removed first.
        File.WriteAllText(Path.Combine(drill.Data, "Temp"), "in the way");
        File.WriteAllText(Path.Combine(drill.Data, DrillWorld.CodePack), "in the way");

        var app = drill.RunToHandover(server);
        Assert.True(app.Saw("a file stands where the folder"), app.Output);
        drill.AssertInstalled(world.Manifest(server));
        Assert.True(Directory.Exists(Path.Combine(drill.Data, DrillWorld.CodePack)));
    }

    [Fact]
    public async Task A_manifest_with_another_shop_version_than_the_package_keeps_its_packs_and_the_next_start_downloads_nothing()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        var manifest = world.Manifest(server);
        // The manifest now differs from the package in its shop version while its packs stay the
        // same. The same object is published and later compared with the data folder.
        manifest.ShopVer += 5;
        world.PublishManifest(server, manifest);

        drill.RunToHandover(server);
        drill.AssertInstalled(manifest);
        // Taken after the first start, this is the baseline for the second one, which may still
        // ask for the manifest but must not request an archive.
        int archiveRequests = ArchiveRequests(server);
        string[] downloaded = [DrillWorld.CodePack, DrillWorld.ExtraPack];
        Assert.All(downloaded, pack => Assert.True(Directory.Exists(Path.Combine(drill.Data, pack)), pack + " was not installed"));

        drill.RunToHandover(server);
        Assert.Equal(archiveRequests, ArchiveRequests(server));
        drill.AssertInstalled(manifest);
        Assert.All(downloaded, pack => Assert.True(Directory.Exists(Path.Combine(drill.Data, pack)), pack + " was deleted"));
    }

    [Fact]
    public async Task Data_and_package_folders_whose_names_hold_percent_41_read_themselves()
    {
        await using var server = await world.StartServerAsync();
        string root = Path.Combine(world.Launch.Root, "escape-" + Guid.NewGuid().ToString("N")[..8]);
        // %41 is the URL escape for A. A path that was unescaped on its way through a URL would
        // turn d%41ta into dAta and miss the real folder.
        string data = Path.Combine(root, "d%41ta");
        string package = Path.Combine(root, "p%41ckage");
        foreach (string file in Directory.GetFiles(world.Launch.Package, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the package's subfolders, and the parent folder is created
            // first because File.Copy does not create it.
            string target = Path.Combine(package, Path.GetRelativePath(world.Launch.Package, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        using var app = world.Launch.StartApp(data, "--package-dir", package, "--cdn", server.BaseUrl, "--answer", "confirm", "--exit-after-handover", "0.5", "--timeout", "60");
        int exit = app.WaitForExit(90);
        Assert.True(exit == 0 && app.Saw("App: handed over to the game"), $"exit {exit}:\n{app.Output}");
        // The message says that the update configuration inside the package does not exist, which
        // is what a wrongly decoded package path would lead to.
        Assert.False(app.Saw("包体内的热更新配置表不存在!"), app.Output);
        // Exactly these two entries may exist, so a stray dAta beside them fails the test. Ordinal
        // order puts d before p, which matches the expected list.
        Assert.Equal([data, package], Directory.GetFileSystemEntries(root).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Counts by path alone, whatever the request method, over the server's whole life. Compare two
    /// readings to learn what one start requested.
    /// </summary>
    private int ArchiveRequests(LoopbackServer server) => server.Requests.Count(r => world.ArchivePaths.ContainsValue(r.Path));

    /// <summary>
    /// Publishes the extra pack zipped by Info-ZIP under a new label, its files renamed by
    /// <paramref name="rename"/> (file index, file name); returns the manifest.
    /// </summary>
    private HotUpdateConfig PublishZippedExtra(LoopbackServer server, DrillCase drill, string label, bool folderEntries, Func<int, string, string> rename)
    {
        // The GUID keeps the work folders apart when one test publishes several times.
        string source = Path.Combine(drill.Root, "..", "zip-" + Guid.NewGuid().ToString("N"));
        var manifest = world.Manifest(server);
        var extra = manifest.AllNormalAssets.Single(p => p.AssetName == DrillWorld.ExtraPack);
        var files = DrillArchive.EntriesOf(Path.Combine(world.Launch.Content, DrillWorld.ExtraPack));
        // The file list is rebuilt from nothing, because entries under the old names would make
        // verification look for files the new archive lacks.
        extra.MD5Codes.Clear();
        for (int i = 0; i < files.Count; i++)
        {
            string name = rename(i, files[i].Name);
            string path = Path.Combine(source, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, files[i].Data);
            // The data is unchanged and so is its hash; only the name differs. The name keeps its
            // forward slashes, as in set-2/deep/fill-0002.bin.
            extra.MD5Codes.Add(new File2MD5Code(name, Convert.ToHexStringLower(MD5.HashData(files[i].Data))));
        }

        string archive = source + ".zip";
        // Running in the source folder on "." makes the entry names relative to it. -r descends
        // into subfolders, -D leaves out folder entries and -P sets the password.
        RunZip(source, folderEntries ? ["-q", "-r", "-P", LaunchFixture.Password, archive, "."] : ["-q", "-r", "-D", "-P", LaunchFixture.Password, archive, "."]);
        byte[] bytes = File.ReadAllBytes(archive);
        Directory.Delete(source, recursive: true);
        File.Delete(archive);

        extra.AssetVer = label;
        // The folder name must be set before the download address is formatted, since it fills the
        // placeholder there. The label nested, for example, gives the extra pack's name followed
        // by -nested.
        extra.FolderName = DrillWorld.ExtraPack + "-" + label;
        extra.AssetSize = bytes.Length;
        // The archive is stored under the path part of its address before the manifest that refers
        // to it is published.
        server.Put(new Uri(string.Format(System.Globalization.CultureInfo.InvariantCulture, extra.DownloadUrl!, extra.FolderName)).AbsolutePath, bytes);
        world.PublishManifest(server, manifest);
        return manifest;
    }

    /// <summary>
    /// Zips the extra pack's real files together with one symbolic link. The manifest is not
    /// touched, so the result is meant to be served in place of the real archive.
    /// </summary>
    private byte[] LinkArchive(DrillCase drill)
    {
        string source = Path.Combine(drill.Root, "..", "link-" + Guid.NewGuid().ToString("N"));
        foreach (var (name, data) in DrillArchive.EntriesOf(Path.Combine(world.Launch.Content, DrillWorld.ExtraPack)))
        {
            Directory.CreateDirectory(source);
            File.WriteAllBytes(Path.Combine(source, name), data);
        }

        File.CreateSymbolicLink(Path.Combine(source, "evil-link.bin"), "/etc/passwd");
        string archive = source + ".zip";
        // -y stores the link itself. Without it zip would follow the link and pack the target's
        // content as an ordinary file.
        RunZip(source, ["-q", "-r", "-y", "-P", LaunchFixture.Password, archive, "."]);
        byte[] bytes = File.ReadAllBytes(archive);
        // The recursive delete removes the link and not the file it points to.
        Directory.Delete(source, recursive: true);
        File.Delete(archive);
        return bytes;
    }

    private static void RunZip(string workingDirectory, string[] arguments)
    {
        var start = new ProcessStartInfo("zip") { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        // Arguments are passed one by one, so spaces or special characters in a path or the
        // password need no quoting.
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A non-zero exit code fails the test here with zip's own output, before a missing or
        // partial archive can cause a less clear failure later.
        Assert.True(process.ExitCode == 0, "zip failed: " + output);
    }
}
