/*
 * Checks password-protected archives in both directions between Zip and the command-line tools zip
 * and unzip. Each test works in its own temporary folder, builds or reads an archive with Run, and
 * compares the unpacked files with the source tree or looks at what the callback recorded. The
 * later tests cover entries the callback skips and an archive damaged on purpose.
 */
using System.Diagnostics;
using Framework.Inner;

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

        // Runs inside the temporary folder, so the relative names pack.zip and out resolve there.
        var (code, output) = Run("unzip", temp.Path, "-q", "-P", Password, "pack.zip", "-d", "out");

        Assert.True(code == 0, output);
        Assert.Equal(tree, ZipFixtures.ReadTree(temp["out"]));

        // A separate target folder keeps this attempt away from the files already unpacked and
        // compared.
        var (wrongCode, _) = Run("unzip", temp.Path, "-q", "-o", "-P", "not-it", "pack.zip", "-d", "wrong");
        Assert.NotEqual(0, wrongCode);
    }

    [RequiresToolsFact("zip")]
    public void An_archive_written_by_zip_with_a_password_unpacks_here()
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        ZipFixtures.WriteTree(temp, "src", tree);

        // Started in src with a relative name, so entries begin with pack/ and the unpacked tree
        // has the same keys as the original.
        var (code, output) = Run("zip", temp["src"], "-q", "-r", "-P", Password, temp["tool.zip"], "pack");
        Assert.True(code == 0, output);

        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(File.ReadAllBytes(temp["tool.zip"]), temp["out"], callback, Password);

        // Comparing the whole list also checks that the end is reported just once.
        Assert.Equal(new[] { true }, callback.Finishes);
        Assert.Equal(tree, ZipFixtures.ReadTree(temp["out"]));

        var wrong = new RecordingUnzipCallback();
        Zip.DecompressFile(File.ReadAllBytes(temp["tool.zip"]), temp["wrong"], wrong, "not-it");
        Assert.Equal(new[] { false }, wrong.Finishes);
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

        // Entries passed over by the callback do not count as a failure.
        Assert.Equal(new[] { true }, callback.Finishes);
        var expected = tree.Where(file => !file.Key.EndsWith(".png", StringComparison.Ordinal)).ToDictionary(file => file.Key, file => file.Value);
        Assert.Equal(expected, ZipFixtures.ReadTree(temp["out"]));
    }

    [RequiresToolsFact("zip")]
    public void A_data_descriptor_that_disagrees_with_its_local_header_fails_the_unpacking()
    {
        using var temp = new TempFolder();
        temp.Write("src/story.txt", ZipFixtures.Text(50_000, 7));
        // With a single file in the archive, the first descriptor found below belongs to
        // story.txt.
        var (code, output) = Run("zip", temp["src"], "-q", "-P", Password, temp["tool.zip"], "story.txt");
        Assert.True(code == 0, output);
        byte[] archive = File.ReadAllBytes(temp["tool.zip"]);

        // The descriptor's checksum, just after its signature, no longer matches the data's.
        int descriptor = IndexOf(archive, [0x50, 0x4B, 0x07, 0x08]);
        // A search without a match gives -1, and a descriptor follows its entry's data, so a real
        // one cannot be at 0.
        Assert.True(descriptor > 0, "zip wrote no data descriptor");
        // The signature takes four bytes, so offset 4 is the first byte of the checksum; XOR with
        // 0xFF is certain to change it.
        archive[descriptor + 4] ^= 0xFF;

        var callback = new RecordingUnzipCallback();
        // Opened before the unpacking so that it catches the error logged there.
        using var log = new LogCapture();
        Zip.DecompressFile(archive, temp["out"], callback, Password);

        Assert.Equal(new[] { false }, callback.Finishes);
        // The entry's data was intact, yet it must not be reported as done once its checksum
        // disagrees.
        Assert.DoesNotContain("post story.txt", callback.Calls);
        Assert.Contains(log.Texts(Engine.Logging.LogLevel.Error), line => line.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal));
    }

    private static int IndexOf(byte[] bytes, byte[] pattern) => bytes.AsSpan().IndexOf(pattern);

    /// <summary>
    /// Runs a tool to its end and returns its exit code with standard output followed by standard
    /// error, which the tests show as the message when a code is not 0.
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
            // ArgumentList passes each argument as one piece, so paths with spaces need no
            // quoting.
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Closing the input gives the tool an end of file, so a question on standard input cannot
        // leave the test waiting for an answer.
        process.StandardInput.Close();
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
