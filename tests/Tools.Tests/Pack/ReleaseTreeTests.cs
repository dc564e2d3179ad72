/*
 * Builds releases from the small sample content and checks the resulting tree: manifest, archives,
 * labels, and when an existing archive is kept or rebuilt. Archives are opened with the same Zip
 * and AssetBundle code that reads packs elsewhere, or with an external unzip program, so the tests
 * cover what a reader gets and not just what the builder reports. AssertUnpacksToDigests compares
 * an unpacked archive with the manifest's MD5 list. In the sample, Packs[0] is DataAssets and
 * Packs[1] is HotUpdateDlls, and many checks rely on that order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;
using Launcher.Tools.PackTool;
using TestSupport;

namespace Tools.Tests.Pack;

public sealed class ReleaseTreeTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Release_tree_holds_the_manifest_and_one_archive_per_pack_as_the_launcher_reads_them()
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        PackResult result = new PackBuilder(PackContent.Options()).BuildRelease(content, root);

        // The path is spelled out and not taken from ReleaseLayout, so a change of the layout
        // makes this test fail.
        string manifest = Path.Combine(root, "Tamsk_Lindora", "TaptapAndroid", "10203", "HotUpdateConfig.json");
        Assert.Equal(manifest, result.ManifestPath);
        byte[] bytes = File.ReadAllBytes(manifest);
        // A UTF-8 byte order mark begins with EF, so this rules one out at the start of the
        // manifest.
        Assert.NotEqual(0xEF, bytes[0]);
        string text = Encoding.UTF8.GetString(bytes);
        // Fixes the order of the fields and the absence of spaces. The expected text stops before
        // the archive size, which is compared with the real file further down.
        Assert.StartsWith("""{"HotUpdateBaseVersion":10203,"ShopVer":10203,"VersionAccumulate":0,"HotUpdateVersion":1,"WxTextureCDN":"","AllNormalAssets":[{"AssetName":"DataAssets","AssetSize":""", text);

        // The launcher's reader takes it, and its writer gives back the very same text.
        Assert.True(HotUpdateConfigJson.TryReadChecked(text, out HotUpdateConfig? config, out string? problem), problem);
        Assert.Equal(text, HotUpdateConfigJson.Write(config!));
        Assert.Equal(["DataAssets", "HotUpdateDlls"], config!.AllNormalAssets.Select(p => p.AssetName));

        AssetHotUpdateData data = config.AllNormalAssets[0];
        // The files are listed in ordinal order. The bundle folder counts as one file, while the
        // .meta file and the empty folder do not appear.
        Assert.Equal(
            ["art/a.png", "art/fx/b.png", "res_init" + AssetBundle.FileExtension],
            data.MD5Codes.Select(c => c.fileName));
        // The digest is taken from the plain file, not from its compressed or encrypted form.
        Assert.Equal(Md5("PNG-a"), data.MD5Codes[0].md5Code);
        Assert.Equal("DataAssets-" + data.AssetVer, data.FolderName);
        Assert.Matches("^[0-9a-f]{16}$", data.AssetVer);
        Assert.Equal(PackContent.Cdn + "/Tamsk_Lindora/packs/{0}.zip", data.DownloadUrl);
        // The null is checked twice: as a value after reading, and in the text, where the field
        // must be written out and not dropped.
        Assert.Null(data.LocalUrl);
        Assert.Contains("\"LocalUrl\":null", text, StringComparison.Ordinal);

        foreach (AssetHotUpdateData pack in config.AllNormalAssets)
        {
            // The address the client asks for maps onto the archive in the tree.
            string url = string.Format(CultureInfo.InvariantCulture, pack.DownloadUrl!, pack.FolderName);
            // Cuts off the address and the slash after it, which leaves Tamsk_Lindora/packs/ and
            // the zip name as a path below the root.
            string archive = Path.Combine(root, url[(PackContent.Cdn.Length + 1)..]);
            Assert.Equal(new FileInfo(archive).Length, pack.AssetSize);
            AssertUnpacksToDigests(archive, pack);
        }
    }

    [Fact]
    public void Bundle_folder_becomes_one_bundle_with_its_templates_and_raw_files()
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        PackResult result = new PackBuilder(PackContent.Options()).BuildRelease(content, root);

        string unpacked = temp.Combine("unpacked");
        Zip.DecompressFile(result.Packs[0].ArchivePath, unpacked, new RecordingUnzip(), PackContent.Password);
        AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(unpacked, "res_init" + AssetBundle.FileExtension))!;
        // Templates are named without .json, while raw files keep their extension and their path
        // inside the bundle folder. Sorting frees the check from the order in which the bundle
        // lists them.
        Assert.Equal(["GameInit", "UIManager", "icons/start.png"], bundle.AssetNames.Order(StringComparer.Ordinal));
        Assert.Equal("GameInit", bundle.LoadTemplate("GameInit")!.Root.Name);
        Assert.Equal("PNG-start", Encoding.UTF8.GetString(bundle.LoadBytes("icons/start.png")!));
        // The MD5 list has no entry for an empty folder, so only the unpacked archive can show
        // that it was carried along.
        Assert.True(Directory.Exists(Path.Combine(unpacked, "empty")));
        Assert.False(File.Exists(Path.Combine(unpacked, "art", "a.png.meta")));
    }

    [Fact]
    public void Unchanged_content_keeps_its_label_and_archive_and_a_change_moves_only_its_own_pack()
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        PackResult first = new PackBuilder(PackContent.Options()).BuildRelease(content, root);
        // Read before the second build, so the bytes can prove that the archive was left as it was
        // and not written again under the same name.
        var archiveBytes = File.ReadAllBytes(first.Packs[0].ArchivePath!);

        PackResult again = new PackBuilder(PackContent.Options()).BuildRelease(content, root);
        Assert.Equal(first.Packs.Select(p => p.AssetVer), again.Packs.Select(p => p.AssetVer));
        Assert.All(again.Packs, p => Assert.True(p.ArchiveKept));
        Assert.Equal(archiveBytes, File.ReadAllBytes(again.Packs[0].ArchivePath!));

        // Each kind of change of one pack: content, a renamed file, a new empty folder.
        var changes = new Action[]
        {
            () => File.WriteAllText(Path.Combine(content, "HotUpdateDlls", "HotUpdate.dll.bytes"), "MZ-image-2"),
            () => File.Move(Path.Combine(content, "HotUpdateDlls", "HotUpdate.dll.bytes"), Path.Combine(content, "HotUpdateDlls", "Other.dll.bytes")),
            () => Directory.CreateDirectory(Path.Combine(content, "HotUpdateDlls", "new")),
        };
        var labels = new HashSet<string> { first.Packs[1].AssetVer };
        // The changes build on one another and must run in this order: the rename moves the file
        // that the first change wrote, and the new folder comes on top of both.
        foreach (Action change in changes)
        {
            change();
            PackResult next = new PackBuilder(PackContent.Options()).BuildRelease(content, root);
            Assert.Equal(first.Packs[0].AssetVer, next.Packs[0].AssetVer);
            Assert.True(next.Packs[0].ArchiveKept);
            // Add returns false for a label already in the set, so each label must differ from all
            // the earlier ones and not just from the last.
            Assert.True(labels.Add(next.Packs[1].AssetVer), "a changed pack must get a new label");
            Assert.False(next.Packs[1].ArchiveKept);
            Assert.True(File.Exists(next.Packs[1].ArchivePath));
        }

        // Earlier archives stay for clients still on an earlier manifest.
        Assert.Equal(1 + changes.Length, Directory.GetFiles(Path.Combine(root, "Tamsk_Lindora", "packs"), "HotUpdateDlls-*.zip").Length);
    }

    [Theory]
    [InlineData("a flipped byte")]
    [InlineData("a local header naming another file")]
    public void Damaged_archive_in_the_tree_is_rebuilt_rather_than_kept(string damage)
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        PackResult first = new PackBuilder(PackContent.Options()).BuildRelease(content, root);
        string archive = first.Packs[1].ArchivePath!;
        byte[] bytes = File.ReadAllBytes(archive);
        // The first case flips bits a third of the way into the file. In the second, IndexOf finds
        // the first occurrence of the name, which is in the local header; the copy in the central
        // directory at the end of the zip stays intact.
        if (damage == "a flipped byte")
        {
            bytes[bytes.Length / 3] ^= 0x5A;
        }
        else
        {
            // The directory still names the file; a client unpacking in stream order would not get it.
            bytes[bytes.AsSpan().IndexOf("HotUpdate.dll.bytes"u8)] = (byte)'X';
        }

        File.WriteAllBytes(archive, bytes);

        PackResult again = new PackBuilder(PackContent.Options()).BuildRelease(content, root);
        Assert.True(again.Packs[0].ArchiveKept);
        Assert.False(again.Packs[1].ArchiveKept);
        // The label depends on the content, which did not change, so the rebuilt archive takes the
        // place of the damaged one under the same path.
        Assert.Equal(first.Packs[1].AssetVer, again.Packs[1].AssetVer);
        AssertUnpacksToDigests(archive, HotUpdateConfigJson.Read(File.ReadAllText(again.ManifestPath)).AllNormalAssets[1]);
    }

    [InfoZipTheory]
    [InlineData("encrypted, pictures stored")]
    [InlineData("not encrypted")]
    [InlineData("with a file the list does not name")]
    public void An_archive_in_the_tree_that_the_launcher_installs_exactly_is_kept_whoever_wrote_it(string archive)
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        PackResult first = new PackBuilder(PackContent.Options()).BuildRelease(content, root);
        string path = first.Packs[0].ArchivePath!;
        string files = temp.Combine("by-hand");
        // Unpacks the tool's own archive to get exactly the files it should hold, which another
        // zip program then packs again.
        Zip.DecompressFile(path, files, new RecordingUnzip(), PackContent.Password);
        if (archive == "with a file the list does not name")
        {
            temp.Write("by-hand/art/notes.txt", "left out by the launcher");
        }

        // The path must be free first, so that the archive found there by the next build is wholly
        // the work of the other program.
        File.Delete(path);
        // -P sets the password and -n .png stores pictures without compressing them. An empty
        // option list gives an archive without encryption.
        InfoZip.Write(files, path, archive == "not encrypted" ? [] : ["-P", PackContent.Password, "-n", ".png"]);
        byte[] byHand = File.ReadAllBytes(path);

        var lines = new List<string>();
        PackResult again = new PackBuilder(PackContent.Options(progress: lines.Add)).BuildRelease(content, root);

        Assert.True(again.Packs[0].ArchiveKept, string.Join("\n", lines));
        // Equal bytes show that the foreign archive was really left in place, not replaced by one
        // with the same content.
        Assert.Equal(byHand, File.ReadAllBytes(path));
        var warnings = lines.Where(l => l.Contains("warning", StringComparison.Ordinal)).ToList();
        // Compares the full list of warnings: exactly one for the file that is not in the list,
        // and none in the other two cases.
        Assert.Equal(
            archive == "with a file the list does not name"
                ? [$"[1/2] DataAssets: warning: {Path.GetFileName(path)} holds 'art/notes.txt', which the pack's MD5 list does not name: the launcher leaves it out of the install"]
                : [],
            warnings);
    }

    [Fact]
    public void Platform_and_version_choose_the_manifest_path_and_releases_share_archives()
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        new PackBuilder(PackContent.Options("1.2.3")).BuildRelease(content, root);
        // Version 12.0.9 gives 120000 + 0 + 9 = 120009, which names the manifest's folder. Zeros
        // in the middle must not be lost.
        var other = new PackOptions { Version = "12.0.9", CdnBaseUrl = PackContent.Cdn, ZipPassword = PackContent.Password, PlatformName = "editor" };
        PackResult second = new PackBuilder(other).BuildRelease(content, root);

        Assert.Equal(Path.Combine(root, "Tamsk_Lindora", "editor", "120009", "HotUpdateConfig.json"), second.ManifestPath);
        Assert.True(File.Exists(Path.Combine(root, "Tamsk_Lindora", "TaptapAndroid", "10203", "HotUpdateConfig.json")));
        // Archives lie in one packs folder outside the platform and version folders, so the second
        // release finds those of the first and has nothing to pack.
        Assert.All(second.Packs, p => Assert.True(p.ArchiveKept));
        Assert.Equal(120009, HotUpdateConfigJson.Read(File.ReadAllText(second.ManifestPath)).ShopVer);
    }

    [Fact]
    public void Braces_of_the_cdn_address_are_doubled_in_the_download_format()
    {
        // string.Format reads single braces as placeholders, so those of the address are doubled
        // and only {0} is left to fill. The slash at the end of the address must not appear twice.
        Assert.Equal("http://h/a{{b}}/Tamsk_Lindora/packs/{0}.zip", ReleaseLayout.DownloadUrlFormat("http://h/a{b}/"));
        // Formatting turns the doubled braces back into single ones, so the client asks for the
        // address as it was given.
        Assert.Equal("http://h/a{b}/Tamsk_Lindora/packs/P-1.zip", string.Format(CultureInfo.InvariantCulture, ReleaseLayout.DownloadUrlFormat("http://h/a{b}"), "P-1"));
    }

    [UnzipFact]
    public void Standard_unzip_opens_an_archive_with_the_password_and_refuses_it_without()
    {
        string content = PackContent.Write(temp);
        PackResult result = new PackBuilder(PackContent.Options()).BuildRelease(content, temp.Combine("release"));
        string archive = result.Packs[0].ArchivePath!;
        string target = temp.Combine("unzipped");

        // -o overwrites without asking and -P gives the password on the command line, so the
        // program has no reason to wait for input. A wrong password must lead to an exit code
        // other than 0.
        Assert.NotEqual(0, RunUnzip("-o", "-P", "wrong", archive, "-d", temp.Combine("wrong")));
        Assert.Equal(0, RunUnzip("-o", "-P", PackContent.Password, archive, "-d", target));
        Assert.Equal("PNG-b", File.ReadAllText(Path.Combine(target, "art", "fx", "b.png")));
    }

    [Fact]
    public void Progress_names_each_pack_and_counts_the_files_of_long_work()
    {
        string content = PackContent.Write(temp);
        // Sixty small files and the code file make 61, enough for the progress to report a count
        // on the way (30/61) as well as at the end.
        for (int i = 0; i < 60; i++)
        {
            temp.Write($"content/HotUpdateDlls/many/{i:D2}.bytes", i.ToString(CultureInfo.InvariantCulture));
        }

        var lines = new List<string>();
        new PackBuilder(PackContent.Options(progress: lines.Add)).BuildRelease(content, temp.Combine("release"));

        Assert.Contains(lines, l => l.StartsWith("[1/2] DataAssets:", StringComparison.Ordinal));
        Assert.Contains("[2/2] HotUpdateDlls: digests 61/61", lines);
        Assert.Contains("[2/2] HotUpdateDlls: archived 30/61", lines);
        Assert.Contains(lines, l => l.StartsWith("release written: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unpacks an archive and requires exactly the files of the MD5 list, each with its digest.
    /// </summary>
    private static void AssertUnpacksToDigests(string archive, AssetHotUpdateData pack)
    {
        // The method is static and cannot use the test's own temporary folder, so it makes one
        // with a random name and deletes it in the finally block, even when a check fails.
        string target = Path.Combine(Path.GetTempPath(), "tools-tests-unpack-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var callback = new RecordingUnzip();
            Zip.DecompressFile(archive, target, callback, PackContent.Password);
            // Result stays null if the unzip does not report its end, and null fails this check
            // just as false does.
            Assert.True(callback.Result, "the archive must unpack with the password");
            var files = Directory.GetFiles(target, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(target, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal);
            // Comparing whole sequences catches missing files, extra files and a list that is not
            // in ordinal order. Separators are turned into slashes first, as the list uses them on
            // each platform.
            Assert.Equal(pack.MD5Codes.Select(c => c.fileName), files);
            foreach (File2MD5Code code in pack.MD5Codes)
            {
                Assert.Equal(code.md5Code, ExtensionForMD5.GetMD5HashFromFile(Path.Combine(target, code.fileName)));
            }
        }
        finally
        {
            Directory.Delete(target, recursive: true);
        }
    }

    /// <summary>
    /// Computes the digest separately from the pack tool, in the lower-case hex form the manifest
    /// uses.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Needs an installed unzip program, so it may be called only from tests marked UnzipFact.
    /// Arguments go in one by one through ArgumentList, so paths with blanks need no quoting.
    /// </summary>
    private static int RunUnzip(params string[] args)
    {
        var start = new ProcessStartInfo(UnzipFactAttribute.UnzipPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        args.ToList().ForEach(start.ArgumentList.Add);
        using Process process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Lets each entry through and remembers only the final result, which is null until the unzip
    /// has finished.
    /// </summary>
    private sealed class RecordingUnzip : IUnzipCallback
    {
        public bool? Result { get; private set; }

        public bool PreUnzip(ZipEntry entry) => true;

        public void PostUnzip(ZipEntry entry)
        {
        }

        public void FinishAllUnzip(bool result) => Result = result;
    }
}
