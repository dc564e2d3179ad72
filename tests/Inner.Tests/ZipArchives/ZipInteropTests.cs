/*
 * Checks Zip against the command-line zip and unzip tools, in both directions. Several tests write
 * a file tree, let one side pack it and the other unpack it, and compare the trees and the
 * recorded results. Others use zip to produce symbolic links, entries of undeclared size and data
 * descriptors, and check how the unpacking ends. Run starts a tool and returns its exit code and
 * output; a test is skipped when a tool it names is not on the PATH.
 */
using System.Diagnostics;
using Engine.Logging;
using Framework.Inner;
using TestSupport;

namespace Inner.Tests.ZipArchives;

/// <summary>Archives must open in the standard Info-ZIP tools and the tools' archives in ours.</summary>
public class ZipInteropTests
{
    private const string Password = "Pack-Pass_42";

    [RequiresToolsFact("unzip")]
    public void An_encrypted_archive_written_here_opens_with_unzip_and_the_password()
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        ZipFixtures.WriteTree(temp, "src", tree);
        Zip.Compress(new[] { temp["src/pack"] }, temp["pack.zip"], new RecordingZipCallback(), Password);

        var (code, output) = Run("unzip", temp.Path, "-q", "-P", Password, "pack.zip", "-d", "out");

        // The tool's output serves as the failure message, so a failed run explains itself in the
        // test report.
        Assert.True(code == 0, output);
        Assert.Equal(tree, ZipFixtures.ReadTree(temp["out"]));

        // Unpacks to another folder, so the good tree cannot affect the result. -o stops unzip
        // from asking about files that exist.
        var (wrongCode, _) = Run("unzip", temp.Path, "-q", "-o", "-P", "not-it", "pack.zip", "-d", "wrong");
        Assert.NotEqual(0, wrongCode);
    }

    [RequiresToolsFact("zip")]
    public void An_archive_written_by_zip_with_a_password_unpacks_here()
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        ZipFixtures.WriteTree(temp, "src", tree);

        // Started in src and given pack as a relative path, so that the entry names begin with
        // pack/ like the keys of the tree.
        var (code, output) = Run("zip", temp["src"], "-q", "-r", "-P", Password, temp["tool.zip"], "pack");
        Assert.True(code == 0, output);

        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(File.ReadAllBytes(temp["tool.zip"]), temp["out"], callback, Password);

        Assert.Equal(new[] { true }, callback.Finishes);
        Assert.Equal(tree, ZipFixtures.ReadTree(temp["out"]));

        var wrong = new RecordingUnzipCallback();
        Zip.DecompressFile(File.ReadAllBytes(temp["tool.zip"]), temp["wrong"], wrong, "not-it");
        // A wrong password must end as a reported False; an exception thrown out of DecompressFile
        // would fail the test before this line.
        Assert.Equal(new[] { false }, wrong.Finishes);
    }

    [RequiresToolsFact("zip")]
    public void An_archive_written_by_zip_without_folder_entries_unpacks_with_its_folders()
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        ZipFixtures.WriteTree(temp, "src", tree);

        // -D: no folder entries, as many zip tools write.
        var (code, output) = Run("zip", temp["src"], "-q", "-r", "-D", "-P", Password, temp["tool.zip"], "pack");
        Assert.True(code == 0, output);
        using (var listing = new ICSharpCode.SharpZipLib.Zip.ZipFile(temp["tool.zip"]))
        {
            // Confirms the premise: if zip had stored folder entries, the unpacking would prove
            // nothing about creating missing folders.
            Assert.DoesNotContain(listing.Cast<ICSharpCode.SharpZipLib.Zip.ZipEntry>(), e => e.IsDirectory);
        }

        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(File.ReadAllBytes(temp["tool.zip"]), temp["out"], callback, Password);

        Assert.Equal(new[] { true }, callback.Finishes);
        Assert.Equal(tree, ZipFixtures.ReadTree(temp["out"]));
    }

    [RequiresToolsFact("zip")]
    public void A_symbolic_link_stored_by_zip_fails_the_unpacking_and_no_link_is_made()
    {
        using var temp = new TempFolder();
        temp.Write("src/pack/a.txt", "a"u8.ToArray());
        temp.Write("src/outside.txt", "outside"u8.ToArray());
        File.CreateSymbolicLink(temp["src/pack/link"], "../outside.txt");
        // -y stores the link itself; without it zip would follow the link and store the text of
        // outside.txt as a plain file.
        var (code, output) = Run("zip", temp["src"], "-q", "-r", "-y", "-P", Password, temp["tool.zip"], "pack");
        Assert.True(code == 0, output);

        using var log = new LogCapture();
        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(File.ReadAllBytes(temp["tool.zip"]), temp["out"], callback, Password);

        Assert.Equal(new[] { false }, callback.Finishes);
        // The link is refused before the callback is asked, so no predicate could let it through.
        Assert.DoesNotContain(callback.Calls, c => c == "pre pack/link");
        Assert.False(Path.Exists(temp["out/pack/link"]));
        Assert.Contains(log.Texts(LogLevel.Error), t => t == "[ZipUtility.UnzipFile]: the entry 'pack/link' is a symbolic link");
    }

    [RequiresToolsFact("zip", "sh")]
    public void An_entry_without_a_declared_size_is_bounded_by_the_budget()
    {
        using var temp = new TempFolder();

        // Read from a pipe, zip cannot know the size: the local header declares none.
        var (code, output) = Run("sh", temp.Path, "-c", $"head -c 3000000 /dev/zero | zip -q -P {Password} tool.zip -");
        Assert.True(code == 0, output);

        var within = new RecordingUnzipCallback();
        // The budget equals the content exactly, so reaching the limit is allowed and only passing
        // it fails.
        Zip.DecompressFile(File.ReadAllBytes(temp["tool.zip"]), temp["ok"], within, Password, new UnpackBudget(3_000_000));
        Assert.Equal(new[] { true }, within.Finishes);
        // Zip names an entry read from standard input "-", hence the file name.
        Assert.Equal(3_000_000, new FileInfo(temp["ok/-"]).Length);

        var budget = new UnpackBudget(1_000_000);
        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(File.ReadAllBytes(temp["tool.zip"]), temp["out"], callback, Password, budget);
        Assert.Equal(new[] { false }, callback.Finishes);
        // A partly written file may stay behind, but not beyond the budget. Length throws if the
        // file is missing, so it must exist.
        Assert.True(new FileInfo(temp["out/-"]).Length <= 1_000_000);
    }

    [RequiresToolsFact("zip")]
    public void An_entry_of_zip_passed_over_by_the_callback_leaves_the_next_entries_whole()
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        ZipFixtures.WriteTree(temp, "src", tree);
        var (code, output) = Run("zip", temp["src"], "-q", "-r", "-P", Password, temp["tool.zip"], "pack");
        Assert.True(code == 0, output);

        // Each entry is followed by a data descriptor: skipping one must also pass over that.
        var callback = new RecordingUnzipCallback(entry => !entry.Name.EndsWith(".png", StringComparison.Ordinal));
        Zip.DecompressFile(File.ReadAllBytes(temp["tool.zip"]), temp["out"], callback, Password);

        Assert.Equal(new[] { true }, callback.Finishes);
        // Leaves four of the six files: atlas.png and spark.png are dropped, and a reader that
        // lost its place after one would damage or miss those that follow.
        var expected = tree.Where(file => !file.Key.EndsWith(".png", StringComparison.Ordinal)).ToDictionary(file => file.Key, file => file.Value);
        Assert.Equal(expected, ZipFixtures.ReadTree(temp["out"]));
    }

    [RequiresToolsFact("zip")]
    public void A_data_descriptor_that_disagrees_with_its_local_header_fails_the_unpacking()
    {
        using var temp = new TempFolder();
        temp.Write("src/story.txt", ZipFixtures.Text(50_000, 7));
        var (code, output) = Run("zip", temp["src"], "-q", "-P", Password, temp["tool.zip"], "story.txt");
        Assert.True(code == 0, output);
        byte[] archive = File.ReadAllBytes(temp["tool.zip"]);

        // The descriptor's checksum, just after its signature, no longer matches the data's.
        int descriptor = IndexOf(archive, [0x50, 0x4B, 0x07, 0x08]);
        // IndexOf gives -1 when the signature is absent, and the change below would then hit byte
        // 3 of the archive.
        Assert.True(descriptor > 0, "zip wrote no data descriptor");
        // The signature takes four bytes, so this is the checksum's first byte. XOR with 0xFF
        // flips all its bits, so it differs whatever its value was.
        archive[descriptor + 4] ^= 0xFF;

        var callback = new RecordingUnzipCallback();
        using var log = new LogCapture();
        Zip.DecompressFile(archive, temp["out"], callback, Password);

        Assert.Equal(new[] { false }, callback.Finishes);
        Assert.DoesNotContain("post story.txt", callback.Calls);
        Assert.Contains(log.Texts(Engine.Logging.LogLevel.Error), line => line.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal));
    }

    private static int IndexOf(byte[] bytes, byte[] pattern) => bytes.AsSpan().IndexOf(pattern);

    /// <summary>
    /// Runs a tool to its end and returns its exit code with standard output followed by standard
    /// error.
    /// </summary>
    private static (int Code, string Output) Run(string tool, string workingDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (string argument in arguments)
        {
            // Arguments are passed as list items, so spaces need no quoting and no shell reads
            // them.
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // A tool that asks a question gets end of input instead of waiting forever for an answer.
        process.StandardInput.Close();
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
