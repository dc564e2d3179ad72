/*
 * Checks that a release built or restored by the pack tool carries a signature the launcher side
 * accepts, and that a refused one leaves the release tree as it was. Most tests write content into
 * a temp folder, publish it through a PackBuilder from Builder, then read the manifest and its
 * ".sig" back and pass them to SignedManifest.FindProblem, where null means accepted. A new
 * builder is made for each call, so the release sequence is carried from one step to the next by
 * the tree on disk alone. The order of builds in a test therefore decides the expected numbers.
 */
using Bridge.HotUpdate;
using Engine.CodeLoading;
using Launcher.Tools.PackTool;
using TestSupport;

namespace Tools.Tests.Pack;

public sealed class SignedReleaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's tree
    /// or key.
    /// </summary>
    private readonly TempFolder temp = new();
    /// <summary>
    /// Random for each case: signature bytes can be compared within a test but never with a stored
    /// value, except where a test brings its own fixed secret.
    /// </summary>
    private readonly (string Public, string Private) key = CodeSignature.CreateKeyPair();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_release_is_signed_beside_its_manifest_and_a_rebuild_of_the_same_content_changes_no_byte()
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        var lines = new List<string>();
        PackResult first = Builder(progress: lines.Add).BuildRelease(content, root);

        byte[] manifest = File.ReadAllBytes(first.ManifestPath);
        byte[] signature = File.ReadAllBytes(first.ManifestPath + ".sig");
        // The fourth argument is the text of the manifest a client already has; null stands for a
        // client with none. The key's id and the sequence come back through the out parameters.
        Assert.Null(SignedManifest.FindProblem(TrustedKeys.Of(key.Public), manifest, signature, null, out string? signer, out int sequence));
        Assert.Equal(TrustedKeys.IdOf(key.Public), signer);
        Assert.Equal(1, sequence);
        Assert.Contains($"manifest: release sequence 1, signed with the key {signer}", lines);

        // The history keeps the release as published, signature included.
        string history = Path.Combine(Path.GetDirectoryName(first.ManifestPath)!, "history", "1.json");
        Assert.Equal(manifest, File.ReadAllBytes(history));
        Assert.Equal(signature, File.ReadAllBytes(history + ".sig"));

        // Unchanged content keeps sequence 1 instead of taking 2. The signature can be compared
        // byte for byte only because signing is deterministic; a random nonce would give a
        // different valid one on each run.
        Builder().BuildRelease(content, root);
        Assert.Equal(manifest, File.ReadAllBytes(first.ManifestPath));
        Assert.Equal(signature, File.ReadAllBytes(first.ManifestPath + ".sig"));

        // Overwrites the code image inside the same content folder, so the next build sees a
        // change and moves from sequence 1 to 2.
        temp.Write("content/HotUpdateDlls/HotUpdate.dll.bytes", "MZ-image-2");
        PackResult changed = Builder().BuildRelease(content, root);
        Assert.Equal(2, changed.Config.HotUpdateVersion);
        Assert.Null(SignedManifest.FindProblem(TrustedKeys.Of(key.Public), File.ReadAllBytes(changed.ManifestPath), File.ReadAllBytes(changed.ManifestPath + ".sig"), null, out _, out _));
    }

    [Fact]
    public void Manifest_signatures_are_the_same_for_the_same_bytes_and_key_and_follow_the_published_nonce_rule()
    {
        // The P-256 / SHA-256 example of the deterministic-nonce standard, message "sample".
        byte[] secret = Convert.FromHexString("C9A33FD42F18C48941B41A0696DA0F935378B36705BD3DBEF819BBB771F86744");
        // Sign takes the SHA-256 hash, not the message, and gives 64 bytes: r and then s, 32 bytes
        // each, which are the two halves of 64 hex digits below.
        byte[] signature = DeterministicSignature.Sign(System.Security.Cryptography.SHA256.HashData("sample"u8), secret);
        Assert.Equal(
            "EFD48B2AACB6A8FD1140DD9CD45E81D69D2C877B56AAF991C34D0EA84EAF3716" + "F7CB1C942D657C41D436C7A1B6E29F65F3E900DBB9AFF4064DC4AB2F843ACDA8",
            Convert.ToHexString(signature));

        // Two releases of the same content into new folders: the same bytes everywhere.
        string content = PackContent.Write(temp);
        PackResult a = Builder().BuildRelease(content, temp.Combine("a"));
        PackResult b = Builder().BuildRelease(content, temp.Combine("b"));
        Assert.Equal(File.ReadAllBytes(a.ManifestPath + ".sig"), File.ReadAllBytes(b.ManifestPath + ".sig"));
        // Snapshot keys are relative to the folder given, so the different root names do not count
        // as a difference, while an extra, missing or changed file would.
        Assert.Equal(TempFolder.Snapshot(temp.Combine("a")), TempFolder.Snapshot(temp.Combine("b")));

        // And they verify as the launcher verifies them, for many messages.
        var signer = ReleaseSigner.FromPrivateKey(key.Private);
        // Each message gives its own r and s, so agreement with the verifier does not rest on one
        // pair of values. Sign takes the whole message here, unlike the hash above.
        for (int i = 0; i < 50; i++)
        {
            byte[] data = System.Text.Encoding.UTF8.GetBytes("manifest " + i);
            Assert.True(CodeSignature.Verify(data, signer.Sign(data), key.Public));
        }
    }

    [Fact]
    public void The_sequence_grows_across_every_platform_and_version_of_the_tree_and_an_explicit_lower_one_is_refused()
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        // These two builds take sequences 1 and 2 under version 1.2.3. The next ones continue with
        // 3 for version 1.3.0 and 4 for another platform, because the count belongs to the tree
        // and not to one manifest's folder.
        Builder("1.2.3").BuildRelease(content, root);
        Builder("1.2.3").BuildRelease(Content("other", "MZ-image-other"), root);

        // A new package version starts above what clients of the old one installed.
        Assert.Equal(3, Builder("1.3.0").BuildRelease(content, root).Config.HotUpdateVersion);
        Assert.Equal(4, Builder("1.3.0", platform: "editor").BuildRelease(content, root).Config.HotUpdateVersion);

        // Version 1.3.0 gives the folder 10300. The manifest is read before the refused build so
        // that the bytes can be compared after it.
        string manifest = Path.Combine(root, "Tamsk_Lindora", "TaptapAndroid", "10300", "HotUpdateConfig.json");
        byte[] before = File.ReadAllBytes(manifest);
        temp.Write("content/HotUpdateDlls/HotUpdate.dll.bytes", "MZ-image-3");
        // The content was changed first, so this build has something new to publish. The limit is
        // 4, the editor platform's number, although this platform's own manifest stands at 3.
        var e = Assert.Throws<PackToolException>(() => Builder("1.3.0", sequence: 2).BuildRelease(content, root));
        Assert.Contains("lower than 4", e.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(manifest));

        // An explicit sequence may leave a gap: 9 is accepted straight after 4.
        Assert.Equal(9, Builder("1.3.0", sequence: 9).BuildRelease(content, root).Config.HotUpdateVersion);
    }

    [Fact]
    public void Restoring_an_earlier_release_publishes_its_manifest_under_a_new_sequence_that_clients_of_the_later_one_take()
    {
        string root = temp.Combine("release");
        PackResult first = Builder().BuildRelease(PackContent.Write(temp, "a"), root);
        PackResult second = Builder().BuildRelease(Content("b", "MZ-image-b"), root);
        // Must be read before the restore, which writes its manifest to this same path. It plays
        // the client that has installed sequence 2.
        string installed = File.ReadAllText(second.ManifestPath);

        PackResult restored = Builder().RestoreRelease(root, 1);

        Assert.Equal(3, restored.Config.HotUpdateVersion);
        // Only the object in memory is set back to 1, to show that the sequence is the one
        // difference from the first release. The file on disk keeps 3, which the check below
        // reads.
        restored.Config.HotUpdateVersion = 1;
        Assert.Equal(HotUpdateConfigJson.Write(first.Config), HotUpdateConfigJson.Write(restored.Config));
        // With the manifest of sequence 2 as the installed one, acceptance shows that a client of
        // the later release moves to the restored content. Publishing it again as 1 would not show
        // that.
        Assert.Null(SignedManifest.FindProblem(TrustedKeys.Of(key.Public), File.ReadAllBytes(second.ManifestPath), File.ReadAllBytes(second.ManifestPath + ".sig"), installed, out _, out int sequence));
        Assert.Equal(3, sequence);
    }

    [Fact]
    public void Restoring_a_release_the_tree_cannot_serve_is_refused_and_changes_nothing()
    {
        string root = temp.Combine("release");
        PackResult first = Builder().BuildRelease(PackContent.Write(temp, "a"), root);
        PackResult second = Builder().BuildRelease(Content("b", "MZ-image-b"), root);
        byte[] published = File.ReadAllBytes(second.ManifestPath);

        Assert.Contains("holds no release 7", Assert.Throws<PackToolException>(() => Builder().RestoreRelease(root, 7)).Message, StringComparison.Ordinal);
        // The history entry of release 1 stays, but an archive its manifest names is gone.
        // Restoring it would send players to a file they cannot download.
        File.Delete(first.Packs[1].ArchivePath!);
        Assert.Contains("is missing", Assert.Throws<PackToolException>(() => Builder().RestoreRelease(root, 1)).Message, StringComparison.Ordinal);
        Assert.Equal(published, File.ReadAllBytes(second.ManifestPath));
    }

    /// <summary>
    /// Each case spoils the history entry of release 1 in one way and gives a part of the expected
    /// message. Release 2 is built as well, so that there is a later release to go back from.
    /// </summary>
    [Theory]
    [InlineData("a pack address sent to another host", "does not hold for it")]
    [InlineData("its signature deleted", "has no signature 1.json.sig beside it")]
    [InlineData("the signature of another release", "does not hold for it")]
    public void A_history_entry_changed_since_it_was_published_is_not_published_again(string change, string reason)
    {
        string root = temp.Combine("release");
        PackResult first = Builder().BuildRelease(PackContent.Write(temp, "a"), root);
        Builder().BuildRelease(Content("b", "MZ-image-b"), root);
        string history = Path.Combine(Path.GetDirectoryName(first.ManifestPath)!, "history", "1.json");
        switch (change)
        {
            // The manifest's bytes change while its signature stays, so the two no longer match.
            case "a pack address sent to another host":
                File.WriteAllText(history, File.ReadAllText(history).Replace("127.0.0.1:8123", "cdn.example.net", StringComparison.Ordinal));
                break;
            case "its signature deleted":
                File.Delete(history + ".sig");
                break;
            // This signature is genuine and made with the same key, but over the bytes of release
            // 2, so a trusted signer alone is not enough.
            case "the signature of another release":
                File.Copy(Path.Combine(Path.GetDirectoryName(history)!, "2.json.sig"), history + ".sig", overwrite: true);
                break;
        }

        // Taken after the change to the history, so the comparison covers only what the refused
        // restore does.
        var before = TempFolder.Snapshot(root);
        var e = Assert.Throws<PackToolException>(() => Builder().RestoreRelease(root, 1));

        Assert.Contains(history, e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, TempFolder.Snapshot(root));
    }

    [Fact]
    public void While_a_key_is_replaced_a_release_signed_by_the_old_one_is_restored_under_the_new_one_and_a_key_the_package_lacks_is_refused()
    {
        string root = temp.Combine("release");
        Builder().BuildRelease(PackContent.Write(temp, "a"), root);
        Builder().BuildRelease(Content("b", "MZ-image-b"), root);
        var next = CodeSignature.CreateKeyPair();
        // Signs with the new key, while the argument lists the public keys the package holds. The
        // two are set apart so that a signer missing from the package can be tried.
        PackBuilder Rotating(params string[] trusted) => new(new PackOptions
        {
            Version = "1.2.3",
            CdnBaseUrl = PackContent.Cdn,
            ZipPassword = PackContent.Password,
            Signer = ReleaseSigner.FromPrivateKey(next.PrivateKey),
            TrustedCodeKeys = trusted,
        });

        // The package trusts only the old key: a manifest signed by the new one reaches no player.
        var before = TempFolder.Snapshot(root);
        var refused = Assert.Throws<PackToolException>(() => Rotating(key.Public).RestoreRelease(root, 1));
        Assert.Contains($"signed with the key {TrustedKeys.IdOf(next.PublicKey)}, which the package does not hold ({TrustedKeys.IdOf(key.Public)})", refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, TempFolder.Snapshot(root));

        // The history entry of release 1 carries the old key's signature and the restored manifest
        // gets the new key's, so the package lists both. The result is then checked against the
        // new key alone.
        PackResult restored = Rotating(key.Public, next.PublicKey).RestoreRelease(root, 1);
        Assert.Null(SignedManifest.FindProblem(TrustedKeys.Of(next.PublicKey), File.ReadAllBytes(restored.ManifestPath), File.ReadAllBytes(restored.ManifestPath + ".sig"), null, out _, out int sequence));
        Assert.Equal(3, sequence);
    }

    [Fact]
    public void Command_line_refuses_a_release_key_that_the_public_key_file_does_not_hold()
    {
        // The code is signed with the old key, which the package trusts; the manifest would be signed with a new one.
        string content = PackContent.Write(temp);
        // Returns the path of the public key file, which is passed to the tool and expected in its
        // error.
        string oldKeys = PackContent.SignCode(temp, content, key);
        string newKey = temp.Write("keys/new.key", CodeSignature.CreateKeyPair().PrivateKey);
        string settings = temp.Write("BuildSettings.json", $$"""{"CdnHost":"{{PackContent.Cdn}}","ZipPassword":"{{PackContent.Password}}"}""");
        // Holds all but the release key, so the two runs below differ in nothing but "--key".
        string[] line = ["release", "--content", content, "--out", temp.Combine("release"), "--version", "1.2.3", "--settings", settings, "--public-key", oldKeys];

        var (code, _, error) = PackageAssetsTests.RunTool([.. line, "--key", newKey]);

        Assert.Equal(2, code);
        Assert.Contains($"which {oldKeys} does not hold ({TrustedKeys.IdOf(key.Public)}): every player with that package would refuse it", error, StringComparison.Ordinal);
        // The key is checked before the output folder is made, so a refusal leaves no half-written
        // release.
        Assert.False(Directory.Exists(temp.Combine("release")));

        // The same line with the old key succeeds, which shows that the key alone caused the
        // refusal.
        Assert.Equal(0, PackageAssetsTests.RunTool([.. line, "--key", temp.Write("keys/old.key", key.Private)]).Code);
    }

    [Fact]
    public void After_the_highest_sequence_there_is_no_later_release_and_nothing_is_written()
    {
        string content = PackContent.Write(temp);
        string root = temp.Combine("release");
        Builder().BuildRelease(Content("a", "MZ-image-a"), root);
        Assert.Equal(int.MaxValue, Builder(sequence: int.MaxValue).BuildRelease(content, root).Config.HotUpdateVersion);
        // Unchanged content needs no new number, so a rebuild still works at the highest one.
        Assert.Equal(int.MaxValue, Builder().BuildRelease(content, root).Config.HotUpdateVersion);

        temp.Write("content/HotUpdateDlls/HotUpdate.dll.bytes", "MZ-image-2");
        var before = TempFolder.Snapshot(root);
        // Changed content and a restore both need a number after 2147483647, which an int cannot
        // hold. Both must stop before writing.
        foreach (Action next in new Action[] { () => Builder().BuildRelease(content, root), () => Builder().RestoreRelease(root, 1) })
        {
            var e = Assert.Throws<PackToolException>(next);
            Assert.Contains("has published the release sequence 2147483647, the highest there is", e.Message, StringComparison.Ordinal);
            Assert.Equal(before, TempFolder.Snapshot(root));
        }
    }

    [Fact]
    public void Without_a_key_the_manifest_is_unsigned_and_the_tool_says_what_that_means()
    {
        var lines = new List<string>();
        PackResult result = new PackBuilder(PackContent.Options(progress: lines.Add)).BuildRelease(PackContent.Write(temp), temp.Combine("release"));
        Assert.False(File.Exists(result.ManifestPath + ".sig"));
        // Both phrases must be in one line, so that the warning and its consequence are read
        // together.
        Assert.Contains(lines, l => l.Contains("NOT signed", StringComparison.Ordinal) && l.Contains("refuses it", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_file_that_holds_no_private_key_is_refused_with_its_path()
    {
        // A public key in the private key's place: the file exists and can be read, but cannot
        // sign.
        string file = temp.Write("keys/release.key", key.Public);
        var e = Assert.Throws<PackToolException>(() => ReleaseSigner.FromFile(file));
        Assert.Contains("not a private key", e.Message, StringComparison.Ordinal);
        Assert.Contains(temp.Combine("keys/missing.key"), Assert.Throws<PackToolException>(() => ReleaseSigner.FromFile(temp.Combine("keys/missing.key"))).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the standard content into a folder of its own with another code image. Two calls with
    /// different images thus give two different releases, and earlier content stays untouched.
    /// </summary>
    private string Content(string name, string image)
    {
        string folder = PackContent.Write(temp, name);
        temp.Write(name + "/HotUpdateDlls/HotUpdate.dll.bytes", image);
        return folder;
    }

    /// <summary>
    /// Signs with this case's key. A null sequence leaves the number to the tool, which goes by
    /// what the tree has published.
    /// </summary>
    private PackBuilder Builder(string version = "1.2.3", string platform = PackOptions.DefaultPlatformName, int? sequence = null, Action<string>? progress = null) => new(new PackOptions
    {
        Version = version,
        CdnBaseUrl = PackContent.Cdn,
        ZipPassword = PackContent.Password,
        PlatformName = platform,
        Signer = ReleaseSigner.FromPrivateKey(key.Private),
        Sequence = sequence,
        Progress = progress,
    });
}
