/*
 * Packs a small file tree with Zip.Compress, unpacks it with Zip.DecompressFile and compares the
 * result with the tree held in memory. Each test works in its own TempFolder, with sources under
 * src, the archive beside them and the output in separate folders, so packed and unpacked files
 * can't mix. The recording callbacks keep the calls they receive in order. The tests read the
 * outcome from them, since a wrong password ends in a false finish and a logged error, not in an
 * exception.
 */
using Engine.Logging;
using Framework.Inner;
using TestSupport;

namespace Inner.Tests.ZipArchives;

public class ZipRoundTripTests
{
    private const string Password = "pack-secret";

    /// <summary>
    /// Each name picks a case of the switch in the test below; a name without a case of its own
    /// falls to the forward-only stream.
    /// </summary>
    public static TheoryData<string> InputForms => new() { "bytes", "file", "stream", "forward-only stream" };

    [Theory]
    [MemberData(nameof(InputForms))]
    public void An_encrypted_archive_unpacks_into_the_same_tree_and_finishes_after_the_last_file(string form)
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        ZipFixtures.WriteTree(temp, "src", tree);
        string archive = temp["pack.zip"];
        var zipCallback = new RecordingZipCallback();
        Zip.Compress(new[] { temp["src/pack"] }, archive, zipCallback, Password);
        Assert.Equal(new[] { true }, zipCallback.Finishes);

        var callback = new RecordingUnzipCallback();
        string output = temp["out"];
        switch (form)
        {
            case "bytes":
                Zip.DecompressFile(File.ReadAllBytes(archive), output, callback, Password);
                break;
            case "file":
                Zip.DecompressFile(archive, output, callback, Password);
                break;
            case "stream":
                Zip.DecompressFile(File.OpenRead(archive), output, callback, Password);
                break;
            default:
                Zip.DecompressFile(new ForwardOnlyStream(File.ReadAllBytes(archive)), output, callback, Password);
                break;
        }

        Assert.Equal(tree, ZipFixtures.ReadTree(output));
        // The finish call must come directly after the last file's post call, with nothing in
        // between.
        Assert.Equal("finish True", callback.Calls[^1]);
        Assert.StartsWith("post ", callback.Calls[^2], StringComparison.Ordinal);
        Assert.Single(callback.Finishes);

        // Every file entry is announced before it is written and reported once after.
        foreach (string name in tree.Keys)
        {
            int pre = callback.Calls.IndexOf("pre " + name);
            int post = callback.Calls.IndexOf("post " + name);
            // IndexOf gives -1 for a call that was not made: a missing pre fails the first half,
            // and a missing post fails the second because -1 is not above pre.
            Assert.True(pre >= 0 && post > pre, name);
        }
    }

    /// <summary>
    /// The password has no bearing on entries that are not encrypted, so null, empty and unused
    /// text must all give the same tree.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("unused")]
    public void An_archive_without_encryption_unpacks_with_or_without_a_password(string? password)
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        ZipFixtures.WriteTree(temp, "src", tree);
        Zip.Compress(new[] { temp["src/pack"] }, temp["plain.zip"], new RecordingZipCallback(), null);

        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(File.ReadAllBytes(temp["plain.zip"]), temp["out"], callback, password);

        Assert.Equal(tree, ZipFixtures.ReadTree(temp["out"]));
        Assert.Equal(new[] { true }, callback.Finishes);
    }

    [Theory]
    [InlineData("wrong-password")]
    [InlineData(null)]
    public void A_wrong_or_missing_password_stops_at_the_first_file_and_reports_false_once(string? password)
    {
        using var temp = new TempFolder();
        // Two files are packed so that stopping at the first can be told apart from failing on one
        // and carrying on.
        temp.Write("src/pack/a.txt", ZipFixtures.Text(50_000, 7));
        temp.Write("src/pack/b.txt", ZipFixtures.Text(50_000, 8));
        Zip.Compress(new[] { temp["src/pack"] }, temp["pack.zip"], new RecordingZipCallback(), Password);

        using var log = new LogCapture();
        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(File.ReadAllBytes(temp["pack.zip"]), temp["out"], callback, password);

        Assert.Equal(new[] { false }, callback.Finishes);
        // The packing order is not assumed: whichever file was announced first is taken. Cutting
        // the four characters of "pre " turns "pre pack/a.txt" into "pack/a.txt", which is also
        // the file's path under src and out.
        string firstFile = callback.Calls.First(c => c.EndsWith(".txt", StringComparison.Ordinal))["pre ".Length..];
        Assert.DoesNotContain("post " + firstFile, callback.Calls);
        Assert.Equal(1, callback.Calls.Count(c => c.StartsWith("pre pack/", StringComparison.Ordinal) && c.EndsWith(".txt", StringComparison.Ordinal)));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal));

        // The failing entry's file was created and holds nothing of the real content.
        string written = temp["out/" + firstFile];
        Assert.True(File.Exists(written));
        Assert.NotEqual(File.ReadAllBytes(temp["src/" + firstFile]), File.ReadAllBytes(written));
    }

    [Fact]
    public void Several_archives_unpack_at_once_on_worker_threads()
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        ZipFixtures.WriteTree(temp, "src", tree);
        Zip.Compress(new[] { temp["src/pack"] }, temp["pack.zip"], new RecordingZipCallback(), Password);
        // The workers share this one array for reading; the callback and the output folder are
        // separate for each.
        byte[] archive = File.ReadAllBytes(temp["pack.zip"]);

        var results = new bool[6];
        Parallel.For(0, results.Length, i =>
        {
            var callback = new RecordingUnzipCallback();
            Zip.DecompressFile(archive, temp["out" + i], callback, Password);
            // Each worker writes its own slot, so no lock is needed, and the assertions run after
            // Parallel.For has returned.
            results[i] = callback.Finishes.SequenceEqual(new[] { true });
        });

        Assert.All(results, Assert.True);
        for (int i = 0; i < results.Length; i++)
        {
            Assert.Equal(tree, ZipFixtures.ReadTree(temp["out" + i]));
        }
    }
}
