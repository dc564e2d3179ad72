/*
 * Feeds the pack tool faulty versions, addresses, names and folders and checks that it refuses
 * them with a message naming the reason. Option faults surface when PackBuilder is constructed;
 * folder faults surface in BuildRelease or BuildPackage, or as exit code 2 when the tool runs
 * through its command line. The folder tests share one pattern: write good content, break it in
 * one way, take a snapshot of the temporary folder, run, then compare with a second snapshot. The
 * snapshot has to follow the setup, or the test's own edits would count as the tool's.
 */
using Launcher.Tools.PackTool;
using TestSupport;

namespace Tools.Tests.Pack;

public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not see one
    /// another's files, and Dispose ends the folder's life with the case.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Pairs a version with a part of the expected message. 1.100.0 fails on form because the
    /// second part has room for two digits. 214748.36.48 has the right form but gives 2147480000 +
    /// 3600 + 48 = 2147483648, one more than an int can hold.
    /// </summary>
    public static TheoryData<string, string> BadVersions => new()
    {
        { "1.2", "not of the form A.B.C" },
        { "1.100.0", "not of the form A.B.C" },
        { "a.b.c", "not of the form A.B.C" },
        { "-1.0.0", "not of the form A.B.C" },
        { "214748.36.48", "above 2147483647" },
    };

    [Theory]
    [MemberData(nameof(BadVersions))]
    public void Bad_version_is_refused_with_the_reason(string version, string reason)
    {
        // The constructor itself must throw: no content folder exists here and no build method is
        // called.
        var e = Assert.Throws<PackToolException>(() => new PackBuilder(PackContent.Options(version)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The code is A * 10000 + B * 100 + C, so 1.2.3 gives 10000 + 200 + 3 = 10203. The last case
    /// has both lower parts at 99 and still fits an int: 2147470000 + 9900 + 99 = 2147479999.
    /// </summary>
    [Theory]
    [InlineData("0.0.0", 0)]
    [InlineData("1.2.3", 10203)]
    [InlineData("214747.99.99", 2147479999)]
    public void Version_code_packs_the_three_parts(string version, int code) => Assert.Equal(code, GameVersion.ToCode(version));

    /// <summary>
    /// One case for each rule: an http address with a query, an absolute address with another
    /// scheme, and an address with no scheme.
    /// </summary>
    [Theory]
    [InlineData("http://h/x?y=1")]
    [InlineData("ftp://h/")]
    [InlineData("h/relative")]
    public void Cdn_address_must_be_an_absolute_http_address(string cdn)
    {
        var options = new PackOptions { Version = "1.0.0", CdnBaseUrl = cdn, ZipPassword = PackContent.Password };
        Assert.Throws<PackToolException>(() => new PackBuilder(options));
    }

    [Fact]
    public void Empty_password_and_a_platform_name_with_a_separator_are_refused()
    {
        Assert.Throws<PackToolException>(() => new PackBuilder(new PackOptions { Version = "1.0.0", CdnBaseUrl = PackContent.Cdn, ZipPassword = "" }));
        // The password is filled in here, so the separator in the platform name is the only thing
        // left to refuse.
        Assert.Throws<PackToolException>(() => new PackBuilder(new PackOptions { Version = "1.0.0", CdnBaseUrl = PackContent.Cdn, ZipPassword = "p", PlatformName = "a/b" }));
    }

    /// <summary>Each case breaks a good setup in one way and names a word of the expected message.</summary>
    public static TheoryData<string, string> BadSetups => new()
    {
        { "missing content folder", "does not exist" },
        { "pack folder with a blank", "not a plain folder name" },
        { "pack folder starting with a dot", "not a plain folder name" },
        { "selected pack that climbs out", "not a plain folder name" },
        { "selected pack without folder", "has no folder" },
        { "packs differing in letter case", "differ only in letter case" },
        { "content without packs", "holds no pack folder" },
        { "output below a file", "cannot be written" },
        { "output inside the content", "lies in the content folder" },
        { "output is a file", "is a file" },
        { "bad template in the last pack", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadSetups))]
    public void Bad_release_input_is_refused_and_leaves_the_tree_as_it_was(string setup, string reason)
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        // A good release comes first, and the code then changes, so a build that went on in spite
        // of the fault would leave a new archive for the snapshot to show.
        new PackBuilder(PackContent.Options()).BuildRelease(content, root);
        File.WriteAllText(Path.Combine(content, "HotUpdateDlls", "HotUpdate.dll.bytes"), "changed, so a new archive would be added");
        IReadOnlyList<string>? packs = null;
        string output = root;
        // The labels must match those in BadSetups. There is no default branch: a label without a
        // case would leave a good setup, and the test would fail because nothing is thrown.
        switch (setup)
        {
            case "missing content folder":
                content = temp.Combine("nowhere");
                break;
            case "pack folder with a blank":
                Directory.CreateDirectory(Path.Combine(content, "my pack"));
                break;
            case "pack folder starting with a dot":
                Directory.CreateDirectory(Path.Combine(content, ".git"));
                break;
            case "selected pack that climbs out":
                // The first name is valid, so the check has to go through the whole list and not
                // stop at its first entry.
                packs = ["HotUpdateDlls", ".."];
                break;
            case "selected pack without folder":
                packs = ["HotUpdateDlls", "Missing"];
                break;
            case "packs differing in letter case":
                // The second folder comes into being only on a case-sensitive file system;
                // elsewhere this call finds the existing HotUpdateDlls and adds nothing.
                Directory.CreateDirectory(Path.Combine(content, "hotupdatedlls"));
                break;
            case "content without packs":
                content = temp.Combine("empty-content");
                temp.Write("empty-content/loose.txt", "not a pack");
                break;
            case "output below a file":
                // A plain file stands where the output path needs a folder, so the folder below it
                // cannot be created.
                temp.Write("a-file", "x");
                output = temp.Combine("a-file/release");
                break;
            case "output inside the content":
                output = Path.Combine(content, "DataAssets", "release");
                break;
            case "output is a file":
                output = temp.Write("release.txt", "x");
                break;
            case "bad template in the last pack":
                // ZLast sorts after DataAssets and HotUpdateDlls, so the fault sits behind two
                // good packs, and work done for those must not show in the tree either.
                temp.Write("content/ZLast/ui.bundle/Broken.json", """{"components":[]}""");
                break;
        }

        // Covers content and output together, since both lie under the temporary folder.
        var before = TempFolder.Snapshot(temp.Path);
        var options = new PackOptions { Version = "1.2.3", CdnBaseUrl = PackContent.Cdn, ZipPassword = PackContent.Password, Packs = packs };
        var e = Assert.Throws<PackToolException>(() => new PackBuilder(options).BuildRelease(content, output));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, TempFolder.Snapshot(temp.Path));
    }

    [Theory]
    [InlineData("pack", "Temp", "the name of one of the launcher's own files or folders")]
    [InlineData("pack", "prefs.json", "the name of one of the launcher's own files or folders")]
    [InlineData("file", "line\nbreak.png", "'line\\u000Abreak.png' of the pack 'DataAssets' has a name the launcher refuses")]
    [InlineData("file", "tab\t.png", "'tab\t.png' of the pack 'DataAssets' has a name the launcher refuses")]
    [InlineData("file", "back\\slash.png", "'back\\slash.png' of the pack 'DataAssets' has a name the launcher refuses")]
    [InlineData("file", "red\u001b[31m.png", "'red\\u001B[31m.png' of the pack 'DataAssets' has a name the launcher refuses")]
    [InlineData("folder", "clear\u001b[2J", "'clear\\u001B[2J' of the pack 'DataAssets' has a name the launcher refuses")]
    [InlineData("platform", "Taptap\nAndroid", "The platform name 'Taptap\\u000AAndroid' is not a plain folder name")]
    [InlineData("verify platform", "Taptap\u001b[2JAndroid", "The platform name 'Taptap\\u001B[2JAndroid' is not a plain folder name")]
    public void Refused_names_exit_2_shown_escaped_and_nothing_is_written(string where, string name, string reason)
    {
        string content = PackContent.Write(temp);
        string settings = temp.Write("BuildSettings.json", $$"""{"CdnHost":"{{PackContent.Cdn}}","ZipPassword":"{{PackContent.Password}}"}""");
        // This is a complete, valid command line; the cases below either spoil the content it
        // points to or change the line itself.
        string[] line = ["release", "--content", content, "--out", temp.Combine("release"), "--version", "1.2.3", "--settings", settings];
        switch (where)
        {
            case "pack":
                temp.Write($"content/{name}/a.png", "PNG");
                break;
            case "file":
                temp.Write($"content/DataAssets/{name}", "PNG");
                break;
            case "folder":
                temp.Write($"content/DataAssets/{name}/x.png", "PNG");
                break;
            case "platform":
                line = [.. line, "--platform", name];
                break;
            case "verify platform":
                // Replaces the whole line, because this command takes no content or output folder
                // but must refuse the same kind of platform name.
                line = ["verify-release", "--cdn", PackContent.Cdn, "--version", "1.2.3", "--settings", settings, "--platform", name];
                break;
        }

        // Without --public-key the command line refuses content that holds game code, also with
        // exit code 2. Removing the code leaves the bad name as the reason for the refusal.
        File.Delete(Path.Combine(content, "HotUpdateDlls", "HotUpdate.dll.bytes"));
        var before = TempFolder.Snapshot(temp.Path);

        var (code, _, error) = PackageAssetsTests.RunTool(line);

        Assert.Equal(2, code);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // After the closing line break is cut off, no control character but a tab may remain, so a
        // name can neither split the message into lines nor send an escape sequence to the
        // terminal.
        Assert.DoesNotContain(error.TrimEnd('\n'), c => c < ' ' && c != '\t');
        Assert.Equal(before, TempFolder.Snapshot(temp.Path));
    }

    [Theory]
    [InlineData("notes only", "holds no HotUpdateConfig.json")]
    [InlineData("a package and notes", "holds notes.txt, which no package build wrote")]
    [InlineData("a manifest that is none", "that is no package manifest")]
    public void Package_build_refuses_a_folder_that_is_not_package_assets_and_leaves_it_alone(string setup, string reason)
    {
        string content = PackContent.Write(temp);
        string mine = temp.Combine("mine");
        // "notes only" has no branch: its folder gets nothing but the notes.txt written below.
        if (setup == "a package and notes")
        {
            // Builds a real package first, so the one foreign file added afterwards is what makes
            // the folder unacceptable.
            new PackBuilder(PackContent.Options()).BuildPackage(content, mine);
        }
        else if (setup == "a manifest that is none")
        {
            // Valid JSON, but an array and not an object, so the refusal has to come from the
            // shape of the manifest and not from a syntax error.
            temp.Write("mine/HotUpdateConfig.json", "[1, 2]");
        }

        temp.Write("mine/notes.txt", "mine");
        var before = TempFolder.Snapshot(temp.Path);

        var e = Assert.Throws<PackToolException>(() => new PackBuilder(PackContent.Options()).BuildPackage(content, mine));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, TempFolder.Snapshot(temp.Path));
    }
}
