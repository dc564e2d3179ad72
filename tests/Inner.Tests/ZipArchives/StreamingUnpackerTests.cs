/*
 * Exercises StreamingUnpacker.Unpack on archives whose central directory is known before their
 * bytes are read. A test gets archive bytes from Zip.Compress or a command line tool, reads the
 * directory from their tail with DirectoryOf, and hands both to the unpacker with a stream: a file
 * that grows, a stream read once, or plain memory. What was written, what was passed over and what
 * went wrong come back in one result, so a fault is asserted on result.Failure; cancellation is
 * thrown instead.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Framework.Inner;
using TestSupport;

namespace Inner.Tests.ZipArchives;

/// <summary>Archives unpacked while their bytes arrive, from the central directory read first from the tail.</summary>
public class StreamingUnpackerTests
{
    private const string Password = "Pack-Pass_42";

    [Fact]
    public void An_archive_unpacks_while_its_file_is_still_being_written_and_each_file_comes_with_the_md5_of_its_bytes()
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        byte[] archive = Archive(temp, tree);
        var directory = DirectoryOf(archive);

        // The download: the whole archive but its last entry, then the rest only once a file is out.
        string cache = temp["pack.zip.tmp"];
        // The file has to exist before the download starts, because the thread opens it with
        // FileMode.Open, which does not create one.
        File.WriteAllBytes(cache, Array.Empty<byte>());
        long lastEntry = directory.Entries.Max(e => e.Offset);
        using var firstFile = new ManualResetEventSlim();
        long arrivedAtFirstFile = -1;
        var arriving = new ArrivingFileStream(cache, 0);
        var download = new Thread(() =>
        {
            using var file = new FileStream(cache, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            for (int at = 0; at < archive.Length; at += 7_000)
            {
                // Chunks start at multiples of 7,000, so one that crosses lastEntry still goes out
                // whole: with lastEntry at 20,000, the chunk at 14,000 ends at 21,000 and the next
                // one waits. If no file comes out in 30 seconds, Fail ends the reader's wait with
                // an error, so the test fails instead of hanging.
                if (at >= lastEntry && !firstFile.Wait(TimeSpan.FromSeconds(30)))
                {
                    arriving.Fail(new TimeoutException("no file was written before the last entry arrived"));
                    return;
                }

                int length = Math.Min(7_000, archive.Length - at);
                file.Write(archive, at, length);
                // Flushed before the arrival is announced: bytes still in this stream's buffer
                // cannot be seen through another handle, and the announced count must not run
                // ahead of the file.
                file.Flush();
                arriving.Arrived(at + length);
            }

            arriving.Complete();
        });
        download.Start();

        var reported = new List<UnpackedFile>();
        var result = StreamingUnpacker.Unpack(arriving, directory, temp["out"], Password, UnpackBudget.Unlimited, written: file =>
        {
            reported.Add(file);
            if (!firstFile.IsSet)
            {
                // Measured before Set, which lets the download go on; afterwards the length could
                // already include the last entry.
                arrivedAtFirstFile = new FileInfo(cache).Length;
                firstFile.Set();
            }
        });
        // The thread uses firstFile and a handle inside temp, both disposed of when the test ends,
        // so it must be over by then.
        download.Join();

        Assert.Null(result.Failure);
        // The lower bound also rules out -1, left when no file was reported; the upper one allows
        // for the single chunk that may cross lastEntry.
        Assert.True(arrivedAtFirstFile > 0 && arrivedAtFirstFile <= lastEntry + 7_000, $"the first file came out with {arrivedAtFirstFile} of {archive.Length} bytes on disk");
        Assert.Equal(tree, ZipFixtures.ReadTree(temp["out"]));
        Assert.Equal(result.Files, reported);
        Assert.Equal(
            tree.ToDictionary(f => f.Key, f => Convert.ToHexStringLower(MD5.HashData(f.Value))),
            result.Files.ToDictionary(f => f.Name, f => f.Md5));
        Assert.All(result.Files, f => Assert.Equal(tree[f.Name].Length, f.Size));
    }

    [Fact]
    public void The_central_directory_is_read_from_the_archive_tail_alone_which_asks_for_more_when_it_holds_too_little()
    {
        // A central record takes 46 bytes plus its name, here 63 characters, so 1,500 of them fill
        // at least 163,500 bytes and outgrow the first tail.
        var entries = Enumerable.Range(0, 1_500).Select(i => ($"level-{i % 7}/a-rather-long-file-name-for-a-large-directory-{i:D5}.bin", new[] { (byte)i })).ToArray();
        byte[] archive = ZipFixtures.RawArchive(null, entries);

        int first = ZipCentralDirectory.LongestEndRecord;
        Assert.False(ZipCentralDirectory.TryRead(archive.AsSpan(archive.Length - first), archive.Length, null, out _, out int needed));
        Assert.True(needed > first && needed < archive.Length, $"asked for {needed} of {archive.Length} bytes");
        // A tail of exactly the length asked for has to be enough.
        Assert.True(ZipCentralDirectory.TryRead(archive.AsSpan(archive.Length - needed), archive.Length, null, out var directory, out _));

        Assert.Equal(entries.Select(e => e.Item1), directory!.Entries.Select(e => e.Name));
        Assert.Equal(0, directory.Entries[0].Offset);
        Assert.All(directory.Entries, e => Assert.Equal(1, e.Size));
    }

    /// <summary>
    /// ARCHIVE in a command is replaced by the quoted path of the output; the first value only
    /// names the tool when it fails.
    /// </summary>
    public static TheoryData<string, string> WorldCases => new()
    {
        // Stored entries followed by descriptors, and entries whose headers give no sizes at all:
        // read front to back, only the central directory says where they end.
        { "zip", "zip -q -r -P " + Password + " - . > ARCHIVE" },
        { "bsdtar", "bsdtar --options zip:encryption=zipcrypt --passphrase " + Password + " -a -cf ARCHIVE ." },
    };

    [RequiresToolsTheory("zip", "bsdtar")]
    [MemberData(nameof(WorldCases))]
    public void Archives_that_tools_write_to_a_pipe_unpack_from_a_stream_read_once(string tool, string command)
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        ZipFixtures.WriteTree(temp, "src", tree);
        // Goes through sh because the zip command redirects its output, and runs inside src so
        // that "." gives names without that folder.
        var start = new ProcessStartInfo("sh", ["-c", command.Replace("ARCHIVE", "'" + temp["tool.zip"] + "'", StringComparison.Ordinal)]) { WorkingDirectory = temp["src"] };
        using (var process = Process.Start(start)!)
        {
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, tool);
        }

        byte[] archive = File.ReadAllBytes(temp["tool.zip"]);
        var result = StreamingUnpacker.Unpack(new ForwardOnlyStream(archive), DirectoryOf(archive), temp["out"], Password, UnpackBudget.Unlimited);

        Assert.Null(result.Failure);
        Assert.Equal(tree, ZipFixtures.ReadTree(temp["out"]));
    }

    /// <summary>
    /// The second value is the name of a ZipFault when the failure is a ZipArchiveException,
    /// otherwise the name of the exception's type.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "another password", "WrongPassword" },
        { "a damaged byte", "Damaged" },
        { "the transfer stops", "IOException" },
        { "a folder that is not fresh", "IOException" },
        { "more than the budget", "IOException" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_a_result_with_its_cause_and_keeps_what_was_written_before_it(string fault, string cause)
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        byte[] archive = Archive(temp, tree);
        var directory = DirectoryOf(archive);
        string password = fault == "another password" ? "not-it" : Password;
        // The tree holds 1,608,009 bytes, so a budget of 10,000 runs out on the way.
        var budget = fault == "more than the budget" ? new UnpackBudget(10_000) : UnpackBudget.Unlimited;
        if (fault == "a damaged byte")
        {
            // Flips one bit 200 bytes past the start of the fourth entry. The directory was read
            // before this and still describes the undamaged archive; the stream below wraps the
            // changed array.
            archive[(int)directory.Entries.OrderBy(e => e.Offset).ElementAt(3).Offset + 200] ^= 0x40;
        }

        if (fault == "a folder that is not fresh")
        {
            temp.Write("out/old.txt", "old"u8.ToArray());
        }

        Stream bytes = new MemoryStream(archive);
        if (fault == "the transfer stops")
        {
            string cache = temp.Write("cut.tmp", archive[..(archive.Length / 2)]);
            // Half of the bytes count as arrived and the failure is set before unpacking starts,
            // so the cut needs no second thread. The directory still lists the whole archive.
            var arriving = new ArrivingFileStream(cache, archive.Length / 2);
            arriving.Fail(new IOException("the connection was reset"));
            bytes = arriving;
        }

        var result = StreamingUnpacker.Unpack(bytes, directory, temp["out"], password, budget);

        Assert.NotNull(result.Failure);
        // The type name is compared exactly, so a class derived from IOException would not match.
        Assert.Equal(cause, result.Failure is ZipArchiveException zip ? zip.Fault.ToString() : result.Failure.GetType().Name);
        var onDisk = ZipFixtures.ReadTree(temp["out"]);
        Assert.All(result.Files, f => Assert.Equal(tree[f.Name], onDisk[f.Name]));
        if (fault == "a folder that is not fresh")
        {
            // The refusal has to come before the first write: the old file is still there and
            // nothing has joined it.
            Assert.Equal(new[] { "old.txt" }, onDisk.Keys);
        }
    }

    [Fact]
    public void Files_the_caller_does_not_want_are_passed_over_and_a_wait_for_bytes_ends_when_cancelled()
    {
        using var temp = new TempFolder();
        var tree = ZipFixtures.PackTree();
        byte[] archive = Archive(temp, tree);
        var directory = DirectoryOf(archive);

        var result = StreamingUnpacker.Unpack(new MemoryStream(archive), directory, temp["out"], Password, UnpackBudget.Unlimited, wanted: name => !name.EndsWith(".png", StringComparison.Ordinal));

        Assert.Null(result.Failure);
        Assert.Equal(tree.Keys.Where(n => !n.EndsWith(".png", StringComparison.Ordinal)).Order(StringComparer.Ordinal), ZipFixtures.ReadTree(temp["out"]).Keys.Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "pack/art/atlas.png", "pack/art/fx/spark.png" }, result.PassedOver.Order(StringComparer.Ordinal));

        using var cancel = new CancellationTokenSource();
        string cache = temp.Write("empty.tmp", Array.Empty<byte>());
        // Nothing arrives, and neither Complete nor Fail is called, so only the token can end this
        // wait.
        using var waiting = new ArrivingFileStream(cache, 0, cancel.Token);
        cancel.CancelAfter(TimeSpan.FromMilliseconds(200));
        Assert.Throws<OperationCanceledException>(() => StreamingUnpacker.Unpack(waiting, directory, temp["out2"], Password, UnpackBudget.Unlimited));
    }

    /// <summary>
    /// Packs src/pack rather than src, so that entry names begin with "pack/" like the keys of the
    /// tree.
    /// </summary>
    private static byte[] Archive(TempFolder temp, Dictionary<string, byte[]> tree)
    {
        ZipFixtures.WriteTree(temp, "src", tree);
        Zip.Compress(new[] { temp["src/pack"] }, temp["pack.zip"], new RecordingZipCallback(), Password);
        return File.ReadAllBytes(temp["pack.zip"]);
    }

    // As a download would: the tail first, then more of it if the directory does not fit.
    private static ZipCentralDirectory DirectoryOf(byte[] archive)
    {
        int tail = Math.Min(archive.Length, ZipCentralDirectory.LongestEndRecord);
        while (true)
        {
            if (ZipCentralDirectory.TryRead(archive.AsSpan(archive.Length - tail), archive.Length, null, out var directory, out int needed))
            {
                return directory!;
            }

            // The length asked for counts from the end of the archive, so it replaces the old tail
            // rather than adding to it.
            tail = needed;
        }
    }
}
