/*
 * Drives Zip.DecompressFileInParts, which unpacks runs of entries on several threads, and
 * ZipArchiveLayout.Read, which decides where an archive may be cut. UnpackInParts gives each piece
 * of work a new thread, waits for the report and returns an Outcome, which doubles as the callback
 * and collects calls, thread ids and digests from those threads. Failures show in two places, the
 * recorded finish call and the reported error, and the tests pin down which faults use which.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;
using TestSupport;

namespace Inner.Tests.ZipArchives;

/// <summary>One archive unpacked in runs of entries on several threads at once.</summary>
public class ZipPartsUnpackingTests
{
    private const string Password = "Pack-Pass_42";

    [Fact]
    public void An_archive_written_here_unpacks_in_runs_on_several_threads_into_the_same_tree()
    {
        using var temp = new TempFolder();
        var tree = LargeTree();
        ZipFixtures.WriteTree(temp, "src", tree);
        Zip.Compress(new[] { temp["src/pack"] }, temp["pack.zip"], new RecordingZipCallback(), Password);

        var outcome = UnpackInParts(temp["pack.zip"], temp["out"], Password, UnpackBudget.Unlimited);

        AssertUnpackedWhole(outcome, tree, temp["out"]);
    }

    [RequiresToolsFact("zip")]
    public void Archives_written_by_zip_with_and_without_folder_entries_unpack_in_runs_into_the_same_tree()
    {
        using var temp = new TempFolder();
        var tree = LargeTree();
        ZipFixtures.WriteTree(temp, "src", tree);
        // With D, zip leaves out entries for folders, so the unpacker has to create them from the
        // file names alone.
        foreach (string flags in new[] { "-qr", "-qrD" })
        {
            using var zip = Process.Start(new ProcessStartInfo("zip", new[] { flags, "-P", Password, temp[flags + ".zip"], "pack" }) { WorkingDirectory = temp["src"] })!;
            zip.WaitForExit();
            Assert.Equal(0, zip.ExitCode);

            var outcome = UnpackInParts(temp[flags + ".zip"], temp["out" + flags], Password, UnpackBudget.Unlimited);

            AssertUnpackedWhole(outcome, tree, temp["out" + flags]);
        }
    }

    [Fact]
    public void An_entry_that_fails_in_one_run_stops_the_others_and_the_outcome_is_reported_once_as_failed()
    {
        using var temp = new TempFolder();
        var tree = LargeTree();
        ZipFixtures.WriteTree(temp, "src", tree);
        Zip.Compress(new[] { temp["src/pack"] }, temp["pack.zip"], new RecordingZipCallback(), Password);

        // Room for a little more than one file: some run passes it, and the others stop.
        var outcome = UnpackInParts(temp["pack.zip"], temp["out"], Password, new UnpackBudget(700_000));

        // A spent budget is told by the failed finish alone; the report carries no error.
        Assert.Null(outcome.Error);
        Assert.Equal(new[] { "finish False" }, outcome.Calls.Where(c => c.StartsWith("finish", StringComparison.Ordinal)));
        Assert.Equal("finish False", outcome.Calls[^1]);
        // The tree has 14 files, so at least one must have been left unfinished.
        Assert.True(outcome.Calls.Count(c => c.StartsWith("post", StringComparison.Ordinal)) < tree.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_archive_fault_that_stopped_an_unpacking_follows_its_failed_finish_with_its_cause(bool split)
    {
        using var temp = new TempFolder();
        // A small archive is read whole, in order; a large one in runs.
        var tree = split ? LargeTree() : new Dictionary<string, byte[]> { ["pack/a.txt"] = ZipFixtures.Text(5_000, 1), ["pack/b.txt"] = ZipFixtures.Text(5_000, 2) };
        ZipFixtures.WriteTree(temp, "src", tree);
        Zip.Compress(new[] { temp["src/pack"] }, temp["pack.zip"], new RecordingZipCallback(), Password);

        var outcome = UnpackInParts(temp["pack.zip"], temp["out"], "not-the-password", UnpackBudget.Unlimited);

        Assert.Equal("finish False", outcome.Calls[^1]);
        // Unlike a spent budget, a wrong password is also reported as an error, besides the failed
        // finish.
        var fault = Assert.IsType<ZipArchiveException>(outcome.Error);
        Assert.Equal(ZipFault.WrongPassword, fault.Fault);
    }

    [Fact]
    public void A_run_whose_first_local_header_is_damaged_fails_the_unpacking_and_data_that_is_no_archive_lets_the_error_through()
    {
        using var temp = new TempFolder();
        var archive = ZipFixtures.RawArchive(null, Entries());
        // Overwrites the first byte of the last local header's signature. The central directory
        // stays intact, so the layout still points a run at this place.
        archive[LocalHeaderOffsets(archive)[^1]] = (byte)'X';
        File.WriteAllBytes(temp["pack.zip"], archive);
        File.WriteAllBytes(temp["junk.zip"], ZipFixtures.Random(3_000_000, 5));

        var damaged = UnpackInParts(temp["pack.zip"], temp["out"], null, UnpackBudget.Unlimited);
        var junk = UnpackInParts(temp["junk.zip"], temp["junk"], null, UnpackBudget.Unlimited);

        // No header where the central directory puts one: damage, told as such.
        var error = Assert.IsType<ZipArchiveException>(damaged.Error);
        Assert.Equal(ZipFault.Damaged, error.Fault);
        // Here the error takes the place of the finish call, where a wrong password brings both.
        Assert.DoesNotContain(damaged.Calls, c => c.StartsWith("finish", StringComparison.Ordinal));
        Assert.False(File.Exists(temp["out/d.bin"]));
        Assert.NotNull(junk.Error);
        // Without a readable directory no entry is ever reached, so the callback hears nothing.
        Assert.Empty(junk.Calls);
    }

    [Fact]
    public void A_local_header_whose_name_differs_from_the_central_directory_fails_the_unpacking()
    {
        using var temp = new TempFolder();
        var archive = ZipFixtures.RawArchive(null, Entries());

        // The local header of the last entry names "e.bin", its central directory entry "d.bin".
        int name = LocalHeaderOffsets(archive)[^1] + 30;
        Assert.Equal((byte)'d', archive[name]);
        archive[name] = (byte)'e';
        File.WriteAllBytes(temp["pack.zip"], archive);

        var outcome = UnpackInParts(temp["pack.zip"], temp["out"], null, UnpackBudget.Unlimited);

        // A mismatch of names ends as a failed finish without an error, and the file must not
        // appear under the local name.
        Assert.Null(outcome.Error);
        Assert.Equal("finish False", outcome.Calls[^1]);
        Assert.False(File.Exists(temp["out/e.bin"]));
    }

    [Theory]
    [InlineData("distinct names", false, true)]
    [InlineData("a name twice (the last one written must win)", true, false)]
    public void An_archive_splits_into_runs_only_when_its_entries_can_be_read_apart(string what, bool twice, bool splits)
    {
        var entries = Entries();
        if (twice)
        {
            // Two runs writing the same file at once would leave it to chance which content stays,
            // so such an archive must remain in one part.
            entries[^1] = ("a.bin", entries[^1].Content);
        }

        using var archive = new MemoryStream(ZipFixtures.RawArchive(null, entries));
        // Each entry holds 1,200,000 random bytes, more than the minimum of 1,048,576, so size
        // does not stand in the way of a split.
        var layout = ZipArchiveLayout.Read(archive, maxParts: 4, minPartBytes: 1024 * 1024);

        // The comparison with 1 binds first: splits is compared with whether there is more than
        // one part.
        Assert.True(splits == layout.Parts.Count > 1, what);
        // Reading the layout must leave the stream at the start, ready to be unpacked from there.
        Assert.Equal(0, archive.Position);
        if (splits)
        {
            // Put end to end, the runs give every entry once and in archive order.
            Assert.Equal(entries.Select(e => e.Name), layout.Parts.SelectMany(p => p.Names));
            Assert.Equal(0, layout.Parts[0].Start);
        }
    }

    private static (string Name, byte[] Content)[] Entries() =>
        new[] { "a.bin", "b.bin", "c.bin", "d.bin" }.Select((n, i) => (n, ZipFixtures.Random(1_200_000, i))).ToArray();

    /// <summary>Eight files of 600 KB that do not deflate, among small and compressible ones: several runs of at least 1 MB.</summary>
    private static Dictionary<string, byte[]> LargeTree()
    {
        var tree = ZipFixtures.PackTree();
        for (int i = 0; i < 8; i++)
        {
            // Seeds 10 to 17 stay clear of those PackTree uses, so no two of the random files are
            // alike and a mix-up would show.
            tree[$"pack/big/part{i}.bin"] = ZipFixtures.Random(600_000, 10 + i);
        }

        return tree;
    }

    private static void AssertUnpackedWhole(Outcome outcome, Dictionary<string, byte[]> tree, string output)
    {
        Assert.Null(outcome.Error);
        Assert.Equal(tree, ZipFixtures.ReadTree(output));
        Assert.Equal("finish True", outcome.Calls[^1]);
        Assert.Single(outcome.Calls, c => c.StartsWith("finish", StringComparison.Ordinal));
        foreach (string name in tree.Keys)
        {
            // The order is checked file by file, because calls from different runs interleave in
            // no fixed way.
            Assert.True(outcome.Calls.IndexOf("pre " + name) < outcome.Calls.IndexOf("post " + name), name);
        }

        Assert.True(outcome.Threads.Distinct().Count() > 1, "every entry was written on one thread");

        // Each file's digest is of the bytes it was given, whichever run wrote it.
        Assert.Equal(tree.ToDictionary(f => f.Key, f => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(f.Value))), outcome.Digests);
    }

    /// <summary>
    /// The offsets come from the central directory and are sorted, so the last one is the last
    /// local header in the file, whatever order the directory lists.
    /// </summary>
    private static List<int> LocalHeaderOffsets(byte[] archive)
    {
        using var directory = new ZipFile(new MemoryStream(archive));
        return directory.Cast<ZipEntry>().Select(e => (int)e.Offset).OrderBy(o => o).ToList();
    }

    /// <summary>Runs the unpacking with a queue of threads of its own and waits for its one report.</summary>
    private static Outcome UnpackInParts(string archivePath, string output, string? password, UnpackBudget budget)
    {
        var outcome = new Outcome();
        var done = new ManualResetEventSlim();
        int reports = 0;
        // Not disposed of here: the unpacking takes over the stream and has to close it, which the
        // read at the end checks.
        var archive = new FileStream(archivePath, FileMode.Open, FileAccess.Read);
        Zip.DecompressFileInParts(archive, output, outcome, password, budget, 4, work => new Thread(() => work()).Start(), error =>
        {
            // Stored before the event is set, so the waiting test sees the final error.
            outcome.Error = error;
            Interlocked.Increment(ref reports);
            done.Set();
        });
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        // Gives a mistaken second report time to arrive before the count is checked.
        Thread.Sleep(50);
        Assert.Equal(1, reports);
        Assert.Throws<ObjectDisposedException>(() => archive.ReadByte());
        return outcome;
    }

    /// <summary>The calls of one unpacking, from whichever threads, in the order they came.</summary>
    private sealed class Outcome : IUnpackedFileCallback
    {
        /// <summary>
        /// Filled from several threads; the queue keeps the order in which calls came in, so the
        /// last item can be tested as the final call.
        /// </summary>
        private readonly ConcurrentQueue<string> calls = new();
        private readonly ConcurrentQueue<int> threads = new();
        private readonly ConcurrentDictionary<string, string> digests = new();

        public Exception? Error { get; set; }

        public List<string> Calls => calls.ToList();

        public List<int> Threads => threads.ToList();

        public Dictionary<string, string> Digests => new(digests);

        /// <summary>
        /// TryAdd refuses a name it already holds, so a file reported by two runs fails here.
        /// </summary>
        public void Unpacked(UnpackedFile file) => Assert.True(digests.TryAdd(file.Name, file.Md5), file.Name + " twice");

        public bool PreUnzip(ZipEntry entry)
        {
            calls.Enqueue("pre " + entry.Name);
            return true;
        }

        public void PostUnzip(ZipEntry entry)
        {
            // Taken on the thread that makes the call, which is how AssertUnpackedWhole can tell
            // that more than one was at work.
            threads.Enqueue(Environment.CurrentManagedThreadId);
            calls.Enqueue("post " + entry.Name);
        }

        public void FinishAllUnzip(bool result) => calls.Enqueue("finish " + result);
    }
}
