/*
 * Unpacks archives written by zip, bsdtar and 7z and compares the result with the tree they
 * packed. The case tables hold shell commands; Write runs one in the source folder and returns the
 * archive, AssertInstallsExactly unpacks it through Zip.DecompressFile, and AssertTree compares
 * files and folders. Success or failure is read from the finish calls a callback recorded, and the
 * captured log shows the cause of a refusal or the chosen name decoding. Tests with special needs,
 * such as runs on threads or GBK names, call Write and Zip themselves.
 */
using System.Diagnostics;
using System.Text;
using Engine.Logging;
using Framework.Inner;
using TestSupport;

namespace Inner.Tests.ZipArchives;

/// <summary>Archives as other tools write them (to a pipe, of ".", in another code page, with another encryption).</summary>
public class WorldArchivesTests
{
    private const string Password = "Pack-Pass_42";

    /// <summary>
    /// The names have no common top folder because the tools pack from inside the source folder.
    /// The contents mix an empty file, random bytes that do not shrink and text that does.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Tree = new()
    {
        ["top.txt"] = "{\"ver\":3}"u8.ToArray(),
        ["empty.txt"] = Array.Empty<byte>(),
        ["art/atlas.png"] = ZipFixtures.Random(300_000, 1),
        ["art/fx/spark.png"] = ZipFixtures.Random(3_000, 2),
        ["text/story.txt"] = ZipFixtures.Text(400_000, 3),
    };

    // Every folder of the tree, and one that holds nothing.
    private static readonly string[] Folders = ["art", "art/fx", "text", "void"];

    /// <summary>
    /// The values are a label for failure messages, the shell command, and the password to unpack
    /// with, null where the command does not encrypt.
    /// </summary>
    public static TheoryData<string, string, string?> InfoZipCases => new()
    {
        // Writing to a pipe, zip cannot go back to a header: every entry gets a data descriptor,
        // and incompressible files are stored.
        { "to a pipe, encrypted", "zip -q -r -P " + Password + " - . > ARCHIVE", Password },
        { "to a pipe", "zip -q -r - . > ARCHIVE", null },
        { "to a pipe, zip64", "zip -q -r -fz -P " + Password + " - . > ARCHIVE", Password },
        { "to a pipe, all stored", "zip -q -r -0 -P " + Password + " - . > ARCHIVE", Password },
    };

    /// <summary>
    /// The shell expands "*" to the names at the top level, while "." passes the folder itself,
    /// which can give entries names that begin with "./". Both forms must install under the same
    /// plain names.
    /// </summary>
    public static TheoryData<string, string, string?> BsdtarCases => new()
    {
        { "of .", "bsdtar -a -cf ARCHIVE .", null },
        { "of ., stored", "bsdtar --options zip:compression=store -a -cf ARCHIVE .", null },
        { "of ., encrypted", "bsdtar --options zip:encryption=zipcrypt --passphrase " + Password + " -a -cf ARCHIVE .", Password },
        { "of *", "bsdtar -a -cf ARCHIVE *", null },
    };

    public static TheoryData<string, string, string?> SevenZipCases => new()
    {
        { "encrypted", "7z a -bd -tzip -p" + Password + " ARCHIVE .", Password },
        { "stored", "7z a -bd -tzip -mx=0 ARCHIVE .", null },
    };

    [RequiresToolsTheory("zip")]
    [MemberData(nameof(InfoZipCases))]
    public void Info_zip_archives_install_exactly(string name, string command, string? password) => AssertInstallsExactly(name, command, password);

    [RequiresToolsTheory("bsdtar")]
    [MemberData(nameof(BsdtarCases))]
    public void Bsdtar_archives_install_exactly_under_their_names(string name, string command, string? password) => AssertInstallsExactly(name, command, password);

    [RequiresToolsTheory("7z")]
    [MemberData(nameof(SevenZipCases))]
    public void Seven_zip_archives_install_exactly(string name, string command, string? password) => AssertInstallsExactly(name, command, password);

    [RequiresToolsFact("zip")]
    public void An_archive_written_to_a_pipe_installs_from_a_stream_read_once_front_to_back()
    {
        using var temp = new TempFolder();
        string archive = Write(temp, "zip -q -r -P " + Password + " - . > ARCHIVE");

        var callback = new RecordingUnzipCallback();
        // Only the stream is passed, with no path and no directory read beforehand, so the
        // unpacker must find its way from what comes by.
        Zip.DecompressFile(new ForwardOnlyStream(File.ReadAllBytes(archive)), temp["out"], callback, Password);

        Assert.Equal(new[] { true }, callback.Finishes);
        AssertTree(temp["out"]);
    }

    [RequiresToolsFact("bsdtar")]
    public void A_large_bsdtar_archive_of_dot_unpacks_in_runs_side_by_side_under_its_names()
    {
        using var temp = new TempFolder();
        // Twelve files of 500,000 random bytes do not deflate, so about 6,000,000 bytes remain to
        // be shared out among runs.
        var tree = Enumerable.Range(0, 12).ToDictionary(i => $"level{i % 3}/file{i}.bin", i => ZipFixtures.Random(500_000, i));
        ZipFixtures.WriteTree(temp, "src", tree);
        string archive = Write(temp, "bsdtar --options zip:encryption=zipcrypt --passphrase " + Password + " -a -cf ARCHIVE .", temp["src"]);

        var callback = new RecordingUnzipCallback();
        // Starts as an exception so that the check for null below passes only if the report itself
        // set it.
        Exception? error = new InvalidOperationException("never reported");
        using var done = new ManualResetEventSlim();
        var threads = new System.Collections.Concurrent.ConcurrentBag<Thread>();
        Zip.DecompressFileInParts(new FileStream(archive, FileMode.Open, FileAccess.Read), temp["out"], new LockedCallback(callback), Password, UnpackBudget.Unlimited, 4, work =>
        {
            var thread = new Thread(() => work());
            // A concurrent bag, because further work may be handed over from a thread other than
            // the test's.
            threads.Add(thread);
            thread.Start();
        }, e =>
        {
            error = e;
            // Set comes after the assignment, so the waiting test reads the final error.
            done.Set();
        });

        Assert.True(done.Wait(TimeSpan.FromSeconds(60)));
        Assert.Null(error);
        // Shows that work was handed over to other threads and not all done within the call.
        Assert.NotEmpty(threads);
        Assert.Equal(new[] { true }, callback.Finishes);
        Assert.Equal(tree, ZipFixtures.ReadTree(temp["out"]));
    }

    [RequiresToolsFact("7z")]
    public void A_seven_zip_aes_archive_is_refused_by_its_cause_without_a_stack_trace()
    {
        using var temp = new TempFolder();
        string archive = Write(temp, "7z a -bd -tzip -mem=AES256 -p" + Password + " ARCHIVE .");

        using var log = new LogCapture();
        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(archive, temp["out"], callback, Password);

        Assert.Equal(new[] { false }, callback.Finishes);
        string error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.Matches("^\\[ZipUtility.UnzipFile\\]: the entry '[^']+' is encrypted with AES, an encryption this launcher does not read", error);
        // Lines of a .NET stack trace begin this way, so the logged error must be the message
        // alone.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> ForeignNameCases => new()
    {
        // What Chinese Windows tools write: the names in GBK, and no UTF-8 flag.
        { "bsdtar", "bsdtar --options zip:hdrcharset=GBK -a -cf ARCHIVE ." },
        { "zip", "zip -q -r ARCHIVE ." },
    };

    [RequiresToolsTheory("bsdtar", "zip")]
    [MemberData(nameof(ForeignNameCases))]
    public void Names_in_gbk_without_the_utf8_flag_are_read_in_the_decoding_under_which_they_match_the_listed_names(string tool, string command)
    {
        using var temp = new TempFolder();
        var tree = new Dictionary<string, byte[]>
        {
            ["菜单/汤面.txt"] = "noodles"u8.ToArray(),
            ["菜单/饺子.png"] = "dumplings"u8.ToArray(),
            ["readme.txt"] = "menu"u8.ToArray(),
        };

        if (tool == "zip")
        {
            // Zip keeps a name as the bytes the file system gives: the files get GBK names on disk.
            Directory.CreateDirectory(temp["src"]);
            // Each file becomes mkdir, then printf into its name, chained with && so that the
            // first failure stops the command. Names are written as octal escapes, "r" as \162,
            // which keeps the command line ASCII and lets printf produce the GBK bytes. A name
            // without a folder, such as readme.txt, gives an empty directory name, which Octal
            // turns into ".".
            command = string.Concat(tree.Select(f => $"mkdir -p \"$(printf '{Octal(Path.GetDirectoryName(f.Key)!)}')\" && printf '{Encoding.ASCII.GetString(f.Value)}' > \"$(printf '{Octal(f.Key)}')\" && ")) + command;
        }
        else
        {
            ZipFixtures.WriteTree(temp, "src", tree);
        }

        string archive = Write(temp, command, temp["src"]);
        // The names expected in the archive; a decoding is judged by how well the entry names
        // match them.
        var listed = tree.Keys.ToList();

        using var log = new LogCapture();
        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(new MemoryStream(File.ReadAllBytes(archive)), temp["out"], callback, null, ZipDecryption.Fast, null, listed);

        Assert.Equal(new[] { true }, callback.Finishes);
        Assert.Equal(tree, ZipFixtures.ReadTree(temp["out"]));
        // ReadTree sees files only; this also catches a folder entry that was decoded differently
        // and created empty beside the right one.
        Assert.Equal(new[] { "菜单" }, Directory.GetDirectories(temp["out"]).Select(Path.GetFileName));
        // Two of the three names count: readme.txt is ASCII and reads the same either way.
        Assert.Contains(log.Texts(LogLevel.Info), t => t.StartsWith("[Zip]: entry names without the UTF-8 flag are read as GBK (2 of 2", StringComparison.Ordinal));
    }

    private static void AssertInstallsExactly(string name, string command, string? password)
    {
        using var temp = new TempFolder();
        string archive = Write(temp, command);

        using var log = new LogCapture();
        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(archive, temp["out"], callback, password);

        // Exactly one finish, and a successful one. The message carries the recorded calls and
        // logged errors, since the outcome depends on the installed tool.
        Assert.True(callback.Finishes.SequenceEqual([true]), name + ": " + string.Join(", ", callback.Calls) + "\n" + string.Join("\n", log.Texts(LogLevel.Error)));
        AssertTree(temp["out"]);
    }

    private static void AssertTree(string output)
    {
        Assert.Equal(Tree, ZipFixtures.ReadTree(output));
        // Folders are compared on their own because ReadTree does not show an empty one. The found
        // paths are sorted ordinally, so the expected array has to stay in that order.
        Assert.Equal(
            Folders,
            Directory.GetDirectories(output, "*", SearchOption.AllDirectories).Select(d => Path.GetRelativePath(output, d)).Order(StringComparer.Ordinal));
    }

    /// <summary>Runs <paramref name="command"/> in the source tree (written first when none is given) and returns the archive it wrote.</summary>
    private static string Write(TempFolder temp, string command, string? source = null)
    {
        if (source == null)
        {
            source = temp["src"];
            ZipFixtures.WriteTree(temp, "src", Tree);
            // WriteTree creates folders only for the files in them, so the empty one is made here.
            Directory.CreateDirectory(temp["src/void"]);
        }

        // Lies beside the source folder, not in it, so that a tool packing "." does not meet its
        // own output.
        string archive = temp["tool.zip"];
        var start = new ProcessStartInfo("sh") { WorkingDirectory = source, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command.Replace("ARCHIVE", "'" + archive + "'", StringComparison.Ordinal));
        using var process = Process.Start(start)!;
        // Read before waiting for the exit: a process blocked on a full pipe would never end.
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, command + ": " + output);
        return archive;
    }

    // The GBK bytes of a name as octal escapes of printf.
    private static string Octal(string name) =>
        name.Length == 0 ? "." : string.Concat(CodePagesEncodingProvider.Instance.GetEncoding(936)!.GetBytes(name).Select(b => "\\" + Convert.ToString(b, 8).PadLeft(3, '0')));

    // The runs call from several threads at once.
    private sealed class LockedCallback(RecordingUnzipCallback inner) : IUnzipCallback
    {
        /// <summary>
        /// One lock for all three methods, because they share the inner recorder; with a lock each,
        /// a PreUnzip and a PostUnzip could still overlap.
        /// </summary>
        private readonly Lock gate = new();

        public bool PreUnzip(ICSharpCode.SharpZipLib.Zip.ZipEntry entry)
        {
            lock (gate)
            {
                return inner.PreUnzip(entry);
            }
        }

        public void PostUnzip(ICSharpCode.SharpZipLib.Zip.ZipEntry entry)
        {
            lock (gate)
            {
                inner.PostUnzip(entry);
            }
        }

        public void FinishAllUnzip(bool result)
        {
            lock (gate)
            {
                inner.FinishAllUnzip(result);
            }
        }
    }
}
