/*
 * Checks that a streaming reader and the runs that take over from it share out an archive without
 * gaps or repeats. For each writer's archive and each entry in it, a held stream stops the reader
 * one byte into that entry, the rest is handed off, and then the held bytes are released. The
 * output tree, the reported files and their digests are compared with the source tree. A second
 * test covers hand-offs that come too early or too late and must start nothing.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Framework.Inner;
using TestSupport;

namespace Inner.Tests.ZipArchives;

/// <summary>
/// An archive unpacked as it arrives whose entries not yet reached go to runs side by side once it
/// is whole: wherever the reader stands then, every entry is written once, by the reader or by a
/// run, with the digest of its bytes.
/// </summary>
public class StreamingHandOffTests
{
    private const string Password = "Pack-Pass_42";

    // Stored and deflated, empty, nested, and a name that GBK writers encode.
    private static readonly Dictionary<string, byte[]> Tree = new()
    {
        ["pack/config.json"] = "{\"ver\":3}"u8.ToArray(),
        ["pack/empty.txt"] = Array.Empty<byte>(),
        ["pack/art/atlas.png"] = ZipFixtures.Random(300_000, 1),
        ["pack/art/fx/spark.png"] = ZipFixtures.Random(3_000, 2),
        ["pack/text/story.txt"] = ZipFixtures.Text(200_000, 3),
        ["pack/菜单/汤面.txt"] = ZipFixtures.Text(20_000, 4),
    };

    /// <summary>
    /// A command runs in the folder that holds pack, with ARCHIVE replaced by the quoted target
    /// path; null selects our writer. The last row sets no encryption, though unpacking still
    /// passes the password.
    /// </summary>
    public static TheoryData<string, string?> Writers => new()
    {
        { "our writer", null },
        { "zip to a pipe: stored entries with data descriptors", "zip -q -r -P " + Password + " - pack > ARCHIVE" },
        { "zip to a pipe, zip64", "zip -q -r -fz -P " + Password + " - pack > ARCHIVE" },
        { "zip to a pipe, all stored", "zip -q -r -0 -P " + Password + " - pack > ARCHIVE" },
        { "zip -D: no folder entries", "zip -q -r -D -P " + Password + " ARCHIVE pack" },
        { "bsdtar of ., encrypted", "bsdtar --options zip:encryption=zipcrypt --passphrase " + Password + " -a -cf ARCHIVE ." },
        { "bsdtar, names in GBK without the UTF-8 flag", "bsdtar --options zip:hdrcharset=GBK -a -cf ARCHIVE pack" },
    };

    /// <summary>
    /// If either tool is missing the whole theory is skipped, the row for our own writer included.
    /// </summary>
    [RequiresToolsTheory("zip", "bsdtar")]
    [MemberData(nameof(Writers))]
    public async Task Wherever_the_runs_take_over_every_entry_is_written_once_with_the_digest_of_its_bytes(string writer, string? command)
    {
        using var temp = new TempFolder();
        string archive = Write(temp, command);
        byte[] bytes = File.ReadAllBytes(archive);
        var directory = DirectoryOf(bytes);
        // The reader goes front to back, so entries are ranked by their place in the archive,
        // which the directory's own order need not follow.
        var ordered = directory.Entries.OrderBy(e => e.Offset).ToList();
        var digests = Tree.ToDictionary(f => f.Key, f => Convert.ToHexStringLower(MD5.HashData(f.Value)));

        for (int inside = 0; inside < ordered.Count; inside++)
        {
            string at = $"{writer}, taken over inside entry {inside} ({ordered[inside].Name})";
            string output = temp["out" + inside];
            // One byte past the entry's start means the reader has begun this entry but cannot
            // finish it. For an entry at offset 0, it gets one byte and then waits.
            var outcome = await UnpackTakenOverAt(archive, bytes, directory, output, ordered[inside].Offset + 1);

            Assert.True(outcome.Reader.Failure == null && outcome.Runs?.Failure == null, at + ": " + (outcome.Reader.Failure ?? outcome.Runs?.Failure));
            Assert.Equal(Tree, ZipFixtures.ReadTree(output));
            // Folders are derived from the file names, because some writers store no folder
            // entries: the parents must exist all the same, and no extra folder may appear.
            Assert.Equal(
                Tree.Keys.SelectMany(FoldersOf).Distinct().Order(StringComparer.Ordinal),
                Directory.GetDirectories(output, "*", SearchOption.AllDirectories).Select(d => Path.GetRelativePath(output, d)).Order(StringComparer.Ordinal));

            // Each file once, by the reader up to the entry it was in and by the runs after it.
            Assert.Equal(Tree.Keys.Order(StringComparer.Ordinal), outcome.Reported.Select(f => f.Name).Order(StringComparer.Ordinal));
            Assert.Equal(digests, outcome.Reported.ToDictionary(f => f.Name, f => f.Md5));
            // The entry being read stays with the reader, hence inside + 1: stopped in entry 2, it
            // reports the files among entries 0 to 2. Without runs it reports them all. Folder
            // entries and empty names count for neither side.
            var readersShare = ordered.Take(outcome.Runs == null ? ordered.Count : inside + 1).Where(e => !e.IsDirectory && e.Name.Length > 0).Select(e => e.Name);
            Assert.Equal(readersShare, outcome.Reader.Files.Select(f => f.Name));
            // A later hand-off may be declined and still pass, so this makes sure that the runs
            // take part at least when nearly everything is left.
            if (inside == 0)
            {
                Assert.True(outcome.Runs != null, at + ": no runs took over");
            }
        }
    }

    [Fact]
    public void A_take_over_before_the_reader_has_begun_or_once_it_has_read_all_starts_nothing()
    {
        using var temp = new TempFolder();
        ZipFixtures.WriteTree(temp, "src", Tree);
        Zip.Compress(new[] { temp["src/pack"] }, temp["pack.zip"], new RecordingZipCallback(), Password);
        byte[] bytes = File.ReadAllBytes(temp["pack.zip"]);
        var directory = DirectoryOf(bytes);
        using var archive = new FileStream(temp["pack.zip"], FileMode.Open, FileAccess.Read);

        // Before its first entry the reader may still be checking its folder: it is left to read all.
        var early = new UnpackHandOff();
        // The callback throws if runs ever finish, and null shows that none were started. The same
        // hand-off object then goes to the reader, which must still unpack the whole tree.
        Assert.Null(HandOff(early, archive, directory, temp["early"], _ => throw new InvalidOperationException("ran")));
        var read = StreamingUnpacker.Unpack(new MemoryStream(bytes), directory, temp["early"], Password, UnpackBudget.Unlimited, handOff: early);
        Assert.Null(read.Failure);
        Assert.Equal(Tree, ZipFixtures.ReadTree(temp["early"]));

        var late = new UnpackHandOff();
        read = StreamingUnpacker.Unpack(new MemoryStream(bytes), directory, temp["late"], Password, UnpackBudget.Unlimited, handOff: late);
        // The reader has returned by now, so there is nothing left to take over.
        Assert.Null(HandOff(late, archive, directory, temp["late"], _ => throw new InvalidOperationException("ran")));
        Assert.Equal(Tree.Count, read.Files.Count);
    }

    private static IEnumerable<string> FoldersOf(string name)
    {
        // Cuts at each slash from the right: pack/art/fx/spark.png gives pack/art/fx, pack/art and
        // pack. Stopping at 0 or below also keeps slash - 1 a valid start index.
        for (int slash = name.LastIndexOf('/'); slash > 0; slash = name.LastIndexOf('/', slash - 1))
        {
            yield return name[..slash];
        }
    }

    // The reader stops for bytes just inside one entry; the runs take over there, then the bytes come.
    private static async Task<Outcome> UnpackTakenOverAt(string archivePath, byte[] bytes, ZipCentralDirectory directory, string output, long holdAt)
    {
        // The reader and the runs report from different threads, so the collection must be
        // concurrent.
        var reported = new ConcurrentQueue<UnpackedFile>();
        var handOff = new UnpackHandOff();
        using var held = new HeldStream(bytes, holdAt);
        // Runs on another thread because the held stream blocks its reader until this method
        // releases it.
        var reading = Task.Run(() => StreamingUnpacker.Unpack(held, directory, output, Password, UnpackBudget.Unlimited, written: reported.Enqueue, handOff: handOff));
        // Handing off before this signal could catch the reader in an earlier entry, or before its
        // first one. The time limit turns a hang into a failure.
        Assert.True(held.Waiting.Wait(TimeSpan.FromSeconds(30)), "the reader never reached byte " + holdAt);

        using var archive = new FileStream(archivePath, FileMode.Open, FileAccess.Read);
        // Continuing asynchronously keeps the rest of the test off the thread that reports the
        // runs' result.
        var runs = new TaskCompletionSource<StreamingUnpackResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Must come before Release, or the reader could go on through the remaining entries first.
        var layout = HandOff(handOff, archive, directory, output, runs.SetResult, reported.Enqueue);
        held.Release();
        var read = await reading.WaitAsync(TimeSpan.FromSeconds(30));
        // A null layout means that no result will come, so waiting would only time out. Otherwise
        // the wait also keeps the archive stream open until the runs have finished.
        var ran = layout == null ? null : await runs.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return new Outcome(read, ran, reported.ToList());
    }

    /// <summary>
    /// Allows up to three parts of as little as one byte, as the tree is small, and starts each
    /// piece of work on its own thread. Null means nothing was taken over.
    /// </summary>
    private static ZipArchiveLayout? HandOff(UnpackHandOff handOff, FileStream archive, ZipCentralDirectory directory, string output, Action<StreamingUnpackResult> finished, Action<UnpackedFile>? written = null) =>
        StreamingUnpacker.HandOffRest(handOff, archive, directory, output, Password, UnpackBudget.Unlimited, maxParts: 3, minPartBytes: 1, work => new Thread(() => work()).Start(), null, written, finished);

    /// <summary>Writes the tree and archives it with <paramref name="command"/> (our writer when null).</summary>
    private static string Write(TempFolder temp, string? command)
    {
        ZipFixtures.WriteTree(temp, "src", Tree);
        string archive = temp["pack.zip"];
        if (command == null)
        {
            Zip.Compress(new[] { temp["src/pack"] }, archive, new RecordingZipCallback(), Password);
            return archive;
        }

        // A shell is needed for the redirections in the commands, and starting in src makes the
        // entry names begin at pack.
        var start = new ProcessStartInfo("sh") { WorkingDirectory = temp["src"], RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command.Replace("ARCHIVE", "'" + archive + "'", StringComparison.Ordinal));
        using var process = Process.Start(start)!;
        string said = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, command + ": " + said);
        return archive;
    }

    // As a download reads it: the tail first, then more of it if the directory does not fit.
    private static ZipCentralDirectory DirectoryOf(byte[] archive)
    {
        // An archive shorter than the longest end record is passed whole, which keeps the slice
        // start from going negative.
        int tail = Math.Min(archive.Length, ZipCentralDirectory.LongestEndRecord);
        while (true)
        {
            if (ZipCentralDirectory.TryRead(archive.AsSpan(archive.Length - tail), archive.Length, Tree.Keys, out var directory, out int needed))
            {
                return directory!;
            }

            // A failed read says how many tail bytes it needs, and the next round retries with
            // that many.
            tail = needed;
        }
    }

    private sealed record Outcome(StreamingUnpackResult Reader, StreamingUnpackResult? Runs, List<UnpackedFile> Reported);

    /// <summary>An archive's bytes read front to back, of which those from <c>holdAt</c> on come only once released.</summary>
    private sealed class HeldStream(byte[] bytes, long holdAt) : Stream
    {
        /// <summary>
        /// Set once and not reset, so the stream holds its reader at a single place.
        /// </summary>
        private readonly ManualResetEventSlim released = new();
        private long position;

        /// <summary>Set once a read waits for the held bytes.</summary>
        public ManualResetEventSlim Waiting { get; } = new();

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => position;
            set => throw new NotSupportedException();
        }

        public void Release() => released.Set();

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Reads that start before holdAt go through and are cut short there, so only the
            // following read blocks.
            if (position >= holdAt && !released.IsSet)
            {
                Waiting.Set();
                released.Wait();
            }

            // Before the release the data seems to end at holdAt. A read cut there still returns
            // at least one byte for a non-zero count, so the reader does not mistake the hold for
            // the end of the stream; zero comes only after the last byte.
            long end = released.IsSet ? bytes.Length : holdAt;
            int read = (int)Math.Min(count, end - position);
            Array.Copy(bytes, position, buffer, offset, read);
            position += read;
            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Frees a reader still blocked when the test fails before calling Release.
                released.Set();
                released.Dispose();
                Waiting.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
