/*
 * Exercises the content build both as a separate process, for exit codes and messages, and through
 * GameContent.Assemble, for what it writes. The tests cover signing keys, rebuilding over earlier
 * output, folders the build must refuse and the contents of the start bundle. Game and Bundle make
 * small inputs in the test's temporary folder on first use and return the same folder afterwards.
 * xUnit creates an instance per test case, so no case sees another's files.
 */
using Engine.Bundles;
using Engine.CodeLoading;
using Launcher.Tools.ContentBuild;
using TestSupport;

namespace Tools.Tests.Content;

public sealed class ContentBuildTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Only_keygen_makes_a_key_pair_and_build_refuses_a_missing_or_mismatched_key()
    {
        string key = temp.Combine("keys/signing.key");
        // The same arguments are run before the key exists, with a matching pair and with a
        // mismatched one, so the differing results come from the key files alone.
        var build = new[] { "--game", Game(), "--bundle", Bundle(), "--key", key, "--out", temp.Combine("out") };

        var (missing, _, missingError) = Run(build);
        Assert.Equal(2, missing);
        Assert.Contains("does not exist", missingError, StringComparison.Ordinal);
        Assert.Contains("keygen", missingError, StringComparison.Ordinal);
        // The refusal must come before anything is written: neither a key made on the quiet nor an
        // output folder may be left behind.
        Assert.False(File.Exists(key));
        Assert.False(Directory.Exists(temp.Combine("out")));

        var (made, madeOutput, _) = Run("keygen", "--key", key);
        Assert.Equal(0, made);
        Assert.Contains(Path.GetFullPath(key), madeOutput, StringComparison.Ordinal);
        Assert.Contains(Path.GetFullPath(key) + ".pub", madeOutput, StringComparison.Ordinal);
        // File.GetUnixFileMode throws on Windows. Elsewhere the private key must be readable and
        // writable by its owner and closed to everyone else.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        }

        string privateKey = File.ReadAllText(key);

        // Two public halves joined into one key file give two keys, as while a key is replaced.
        Assert.Equal(0, Run("keygen", "--key", key + "2").Code);
        var joined = TrustedKeys.Parse(File.ReadAllText(key + ".pub") + File.ReadAllText(key + "2.pub"), out var problems);
        Assert.Equal((2, 0), (joined.Keys.Count, problems.Count));

        var (again, _, againError) = Run("keygen", "--key", key);
        Assert.Equal(2, again);
        Assert.Contains("exists already", againError, StringComparison.Ordinal);
        // Overwriting the file would lose the private key for good, so a second keygen on the same
        // path must leave it untouched.
        Assert.Equal(privateKey, File.ReadAllText(key));

        Assert.Equal(0, Run(build).Code);
        string code = temp.Combine("out/HotUpdateDlls/HotUpdate.dll.bytes");
        Assert.True(CodeSignature.Verify(File.ReadAllBytes(code), File.ReadAllBytes(temp.Combine("out/HotUpdateDlls/HotUpdate.dll.sig.bytes")), File.ReadAllText(key + ".pub")));

        // The private key stays and its .pub file now holds another pair's half. Building on would
        // give a signature that the published key does not verify.
        File.WriteAllText(key + ".pub", CodeSignature.CreateKeyPair().PublicKey);
        var (mismatch, _, mismatchError) = Run(build);
        Assert.Equal(2, mismatch);
        Assert.Contains("is not the public half", mismatchError, StringComparison.Ordinal);

        // The .pub file is still the wrong one here, yet the message must name the misspelt
        // option.
        var (unknown, _, unknownError) = Run([.. build, "--kee", "x"]);
        Assert.Equal(2, unknown);
        Assert.Contains("Unknown option '--kee'", unknownError, StringComparison.Ordinal);
    }

    [Fact]
    public void Rebuild_gives_the_same_bytes_keeps_what_a_team_added_and_names_it()
    {
        var (_, privateKey) = CodeSignature.CreateKeyPair();
        string game = Game();
        string out1 = temp.Combine("out");
        GameContent.Assemble(game, Bundle(), privateKey, out1);
        var first = TempFolder.Snapshot(out1);

        // One added file has a folder of its own, the other lies in a folder the build writes to;
        // both must survive the rebuild.
        temp.Write("out/Audio/theme.ogg", "OGG");
        temp.Write("out/HotUpdateDlls/notes.txt", "ours");
        var lines = new List<string>();
        GameContent.Assemble(game, Bundle(), privateKey, out1, lines.Add);

        var second = TempFolder.Snapshot(out1);
        // A snapshot holds contents as hexadecimal text: 'OGG' is 4F 47 47.
        Assert.Equal("4F4747", second[Path.Combine("Audio", "theme.ogg")]);
        // With the two added files taken out, the tree must equal the first snapshot, so the
        // rebuild may not change, add or drop a file of its own.
        Assert.Equal(first, new SortedDictionary<string, string>(
            second.Where(e => !e.Key.StartsWith("Audio", StringComparison.Ordinal) && !e.Key.EndsWith("notes.txt", StringComparison.Ordinal)).ToDictionary(), StringComparer.Ordinal));
        Assert.Contains(lines, l => l.Contains("kept 2 file(s)", StringComparison.Ordinal) && l.Contains("Audio/theme.ogg", StringComparison.Ordinal));

        // A new key cannot reuse the earlier signature.
        var (otherPublic, otherPrivate) = CodeSignature.CreateKeyPair();
        lines.Clear();
        GameContent.Assemble(game, Bundle(), otherPrivate, out1, lines.Add);
        Assert.Contains("HotUpdate.dll signed with the key " + TrustedKeys.IdOf(otherPublic), lines);
        byte[] signature = File.ReadAllBytes(temp.Combine("out/HotUpdateDlls/HotUpdate.dll.sig.bytes"));
        // Verifies against the DLL in the game folder, not the copy in the output, so the
        // signature is shown to cover the source itself.
        Assert.True(CodeSignature.Verify(File.ReadAllBytes(Path.Combine(game, "HotUpdate.dll")), signature, otherPublic));
    }

    [Theory]
    [InlineData("a folder of other things")]
    [InlineData("a team file where the build writes")]
    public void Folder_the_build_may_not_write_is_left_as_it_was(string setup)
    {
        var (_, privateKey) = CodeSignature.CreateKeyPair();
        string output = temp.Combine("out");
        if (setup == "a folder of other things")
        {
            // The folder has contents but no marker file from an earlier build, so nothing shows
            // that the build may write there.
            temp.Write("out/thesis/chapter1.txt", "years of work");
        }
        else
        {
            GameContent.Assemble(Game(), Bundle(), privateKey, output);
            string marker = Path.Combine(output, ContentOutput.MarkerFileName);
            // The marker file records what the build wrote. Without its res_init lines the bundle
            // at that path no longer counts as the build's own, and the next build would have to
            // overwrite a file it cannot claim.
            File.WriteAllLines(marker, File.ReadAllLines(marker).Where(l => !l.Contains("res_init", StringComparison.Ordinal)));
            temp.Write("out/DataAssets/res_init.bundle", "the team's own bundle");
        }

        var before = TempFolder.Snapshot(output);
        var error = Assert.Throws<ContentBuildException>(() => GameContent.Assemble(Game(), Bundle(), privateKey, output));
        Assert.Contains(Path.GetFullPath(output), error.Message, StringComparison.Ordinal);
        // Equal snapshots show that the refusal came before any write, or at least left no trace
        // of one.
        Assert.Equal(before, TempFolder.Snapshot(output));
    }

    [Fact]
    public void The_start_bundle_takes_the_game_s_templates_texts_and_pictures_but_no_meta_files()
    {
        var (_, privateKey) = CodeSignature.CreateKeyPair();
        // Must come before the writes below: Bundle adds GameInit.json only while the folder does
        // not exist, and the bundle would otherwise lack that template.
        string bundleFolder = Bundle();
        temp.Write("bundle/UIManager.json", """{"name":"UIManager"}""");
        temp.Write("bundle/Notice.txt", "公告");
        temp.Write("bundle/Pictures/Notice.png", "PNG");
        temp.Write("bundle/Pictures/Notice.png.meta", "editor data");
        GameContent.Assemble(Game(), bundleFolder, privateKey, temp.Combine("out"));

        var bundle = AssetBundle.LoadFromFile(temp.Combine("out/DataAssets/res_init.bundle"))!;
        // Templates go by their file name without '.json', while other files keep their extension
        // and their path with forward slashes. The .meta file is absent.
        Assert.Equal(["GameInit", "Notice.txt", "Pictures/Notice.png", "UIManager"], bundle.AssetNames);
        Assert.NotNull(bundle.LoadTemplate("UIManager"));
        Assert.Equal("公告", System.Text.Encoding.UTF8.GetString(bundle.LoadBytes("Notice.txt")!));
        Assert.Equal("PNG"u8.ToArray(), bundle.LoadBytes("Pictures/Notice.png"));
    }

    [Theory]
    [InlineData("bundle/Broken.json", "{ not json", "The template 'Broken'")]
    [InlineData("bundle/Notice.txt", "only a text", "holds no templates")]
    public void A_bundle_folder_that_cannot_make_a_start_bundle_is_refused_with_nothing_written(string file, string content, string message)
    {
        var (_, privateKey) = CodeSignature.CreateKeyPair();
        temp.Write(file, content);
        if (file.EndsWith(".json", StringComparison.Ordinal))
        {
            // The broken template gets a good one beside it, so it is the only thing wrong. The
            // text case gets none, which leaves the folder without a template.
            temp.Write("bundle/GameInit.json", """{"name":"GameInit"}""");
        }

        var error = Assert.Throws<ContentBuildException>(() => GameContent.Assemble(Game(), temp.Combine("bundle"), privateKey, temp.Combine("out")));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.Combine("out")));
    }

    /// <summary>
    /// Returns the folder with the game's code, making it on the first call. The DLL is a short
    /// text, not a real assembly, which is enough because these tests only have it bundled and
    /// signed as bytes.
    /// </summary>
    private string Game()
    {
        string dir = temp.Combine("game");
        if (!Directory.Exists(dir))
        {
            temp.Write("game/HotUpdate.dll", "MZ-the-game");
        }

        return dir;
    }

    /// <summary>
    /// Returns the folder for the start bundle with one minimal template. An existing folder is
    /// returned as it stands, so files a test has put there are kept and nothing is added.
    /// </summary>
    private string Bundle()
    {
        string dir = temp.Combine("bundle");
        if (!Directory.Exists(dir))
        {
            temp.Write("bundle/GameInit.json", """{"name":"GameInit"}""");
        }

        return dir;
    }

    private static (int Code, string Output, string Error) Run(params string[] args) => ToolProcess.Run("ContentBuild.dll", args);
}
