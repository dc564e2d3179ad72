/*
 * Runs Zip.DecompressFile on archives that are oddly named, damaged, cut short, partly refused or
 * missing, and pins down how each run ends. Tests build their input with ZipFixtures or
 * Zip.Compress inside their own TempFolder, then compare the files on disk, the calls kept by
 * RecordingUnzipCallback and, in some, the log. An entry whose path is unacceptable is passed over
 * and the run still finishes True, while a control character in a name, corrupt data or a
 * truncated archive ends it with finish False. Entries completed before such a failure stay on
 * disk. Where the log matters, LogCapture is created before the call it observes.
 */
using Engine.Logging;
using Framework.Inner;
using TestSupport;

namespace Inner.Tests.ZipArchives;

public class ZipUnpackEdgeTests
{
    /// <summary>
    /// Shared payload for tests where only names or calls matter; no test changes the array.
    /// </summary>
    private static readonly byte[] Content = "kitchen"u8.ToArray();

    [Fact]
    public void Entries_that_would_land_outside_the_output_folder_are_not_written()
    {
        using var temp = new TempFolder();
        // The output sits one level down, so a name such as ../escaped.txt would land in box,
        // still inside the temp folder where the test can look for it.
        string output = temp["box/out"];
        // An absolute path into the temp folder, used below as an entry name.
        string rooted = temp["rooted.txt"];
        byte[] archive = ZipFixtures.RawArchive(
            null,
            ("../escaped.txt", Content),
            ("inside/../../sneaky.txt", Content),
            ("../outdir/", Array.Empty<byte>()),
            (rooted, Content),
            ("\\backslash-rooted.txt", Content),
            ("C:drive.txt", Content),
            ("ok/", Array.Empty<byte>()),
            // Inside, but not as the name says: no listed name ever climbs.
            ("ok/../kept.txt", Content),
            ("ok/a.txt", Content));

        using var log = new LogCapture();
        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(archive, output, callback, null);

        // ok/../kept.txt is missing too: a name with a climbing segment is refused even when it
        // resolves to a place inside the output.
        Assert.Equal(new[] { "ok/a.txt" }, ZipFixtures.ReadTree(output).Keys.Order(StringComparer.Ordinal));
        Assert.False(File.Exists(temp["box/escaped.txt"]));
        Assert.False(File.Exists(temp["sneaky.txt"]));
        Assert.False(Directory.Exists(temp["box/outdir"]));
        Assert.False(File.Exists(rooted));
        Assert.Equal(new[] { true }, callback.Finishes);
        // One warning for each refused name: nine entries go in, and all but ok/ and ok/a.txt are
        // refused, which leaves seven.
        Assert.Equal(7, log.Texts(LogLevel.Warning).Count(t => t.StartsWith("[Zip]: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_entry_with_an_empty_name_is_skipped_without_asking_the_callback()
    {
        using var temp = new TempFolder();
        byte[] archive = ZipFixtures.RawArchive(null, ("", Content), ("a.txt", Content));

        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(archive, temp["out"], callback, null);

        // The skipped entry leaves no pre or post call and does not turn the final result to
        // False.
        Assert.Equal(new[] { "pre a.txt", "post a.txt", "finish True" }, callback.Calls);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(null, true)]
    [InlineData("pw", true)]
    public void An_entry_refused_by_the_callback_is_passed_over_and_the_next_is_unpacked(string? password, bool forwardOnly)
    {
        using var temp = new TempFolder();
        // Random bytes hardly compress, so about 300,000 bytes of the refused entry lie between
        // the start of the archive and keep.bin.
        byte[] big = ZipFixtures.Random(300_000, 5);
        temp.Write("src/skip.bin", big);
        temp.Write("src/keep.bin", big);
        Zip.Compress(new[] { temp["src/skip.bin"], temp["src/keep.bin"] }, temp["a.zip"], new RecordingZipCallback(), password);
        byte[] archive = File.ReadAllBytes(temp["a.zip"]);

        // The predicate answers false for skip.bin, the first entry, so the reader has to get past
        // its data to find the next one. With the forward-only input it cannot seek there and must
        // read through it.
        var callback = new RecordingUnzipCallback(e => e.Name != "skip.bin");
        Stream input = forwardOnly ? new ForwardOnlyStream(archive) : new MemoryStream(archive);
        Zip.DecompressFile(input, temp["out"], callback, password);

        Assert.Equal(new[] { "keep.bin" }, ZipFixtures.ReadTree(temp["out"]).Keys);
        Assert.Equal(big, File.ReadAllBytes(temp["out/keep.bin"]));
    }

    [Fact]
    public void A_file_whose_folder_has_no_earlier_entry_is_unpacked_into_that_folder_made_inside_the_output()
    {
        using var temp = new TempFolder();
        // No entry exists for nofolder/ or nofolder/deeper/, so both levels have to be created
        // from the file's own path.
        byte[] archive = ZipFixtures.RawArchive(null, ("first.txt", Content), ("nofolder/deeper/a.txt", Content), ("last.txt", Content));

        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(archive, temp["out"], callback, null);

        Assert.Equal(new[] { true }, callback.Finishes);
        Assert.Equal(new[] { "first.txt", "last.txt", "nofolder/deeper/a.txt" }, ZipFixtures.ReadTree(temp["out"]).Keys.Order(StringComparer.Ordinal));
    }

    public static TheoryData<string, string[]> RefusedEntries => new()
    {
        { "[ZipUtility.UnzipFile]: the entry name 'clear\\u001B[2J.txt' holds a control character", ["clear\u001B[2J.txt"] },
        { "[ZipUtility.UnzipFile]: the entry name 'nul\\u0000.txt' holds a control character", ["nul\0.txt"] },
        { "[ZipUtility.UnzipFile]: the entry name 'line\\u000Abreak/' holds a control character", ["line\nbreak/"] },
    };

    [Theory]
    [MemberData(nameof(RefusedEntries))]
    public void An_entry_named_with_a_control_character_fails_the_unpacking_before_anything_of_it_is_made(string error, string[] names)
    {
        using var temp = new TempFolder();
        // The bad name sits between two good ones, which shows both that earlier work is kept and
        // that nothing after the failure is unpacked. Names ending in a slash are folders and get
        // no data.
        byte[] archive = ZipFixtures.RawArchive(null, [("first.txt", Content), .. names.Select(n => (n, n.EndsWith('/') ? Array.Empty<byte>() : Content)), ("last.txt", Content)]);

        using var log = new LogCapture();
        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(archive, temp["out"], callback, null);

        // There is no pre call for the bad entry, so its name is checked before the callback is
        // asked.
        Assert.Equal(new[] { "pre first.txt", "post first.txt", "finish False" }, callback.Calls);
        Assert.Equal(new[] { "first.txt" }, Directory.GetFileSystemEntries(temp["out"]).Select(Path.GetFileName));
        Assert.Contains(error, log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_folder_entry_where_a_file_was_written_fails_the_unpacking_without_raising()
    {
        using var temp = new TempFolder();
        // The same path is wanted first as a file and then as a folder, and a/b.txt needs that
        // folder. The file written first must survive the clash.
        byte[] archive = ZipFixtures.RawArchive(null, ("a", Content), ("a/", Array.Empty<byte>()), ("a/b.txt", Content));

        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(archive, temp["out"], callback, null);

        Assert.Equal(new[] { false }, callback.Finishes);
        Assert.True(File.Exists(temp["out/a"]));
    }

    [Fact]
    public void Changed_bytes_inside_an_entry_fail_the_unpacking_instead_of_writing_a_wrong_file()
    {
        using var temp = new TempFolder();
        byte[] original = ZipFixtures.Random(200_000, 9);
        // The byte changed below is at index 100,038: 30 bytes of fixed local header, 8 of name,
        // then 100,000 into the data. XOR with a nonzero value is certain to alter it.
        byte[] archive = ZipFixtures.RawArchive(null, ("data.bin", original));

        // Random bytes are kept in stored deflate blocks, so a changed byte still inflates: only
        // the checksum can tell.
        archive[30 + "data.bin".Length + 100_000] ^= 0x5A;

        using var log = new LogCapture();
        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(archive, temp["out"], callback, null);

        // The checksum is known only once the data has been read, so pre has already been called;
        // the missing post marks the entry as not completed.
        Assert.Equal(new[] { "pre data.bin", "finish False" }, callback.Calls);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("CRC mismatch", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_that_inflates_past_its_declared_size_fails_without_writing_more()
    {
        using var temp = new TempFolder();
        byte[] archive = ZipFixtures.RawArchive(null, ("big.txt", ZipFixtures.Text(2_000_000, 6)));

        // The local header's uncompressed size, at offset 22, now claims far less.
        BitConverter.GetBytes(1_000).CopyTo(archive, 22);

        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(archive, temp["out"], callback, null);

        Assert.Equal(new[] { "pre big.txt", "finish False" }, callback.Calls);
        // FileInfo.Length throws for a missing file, so this also requires that the partial file
        // is still there.
        Assert.True(new FileInfo(temp["out/big.txt"]).Length <= 1_000);
    }

    [Fact]
    public void An_archive_cut_short_inside_an_entry_reports_false()
    {
        using var temp = new TempFolder();
        // Random data keeps each entry near 50,000 bytes, so a cut at 80,000 leaves a.bin whole
        // and ends inside b.bin.
        byte[] archive = ZipFixtures.RawArchive("pw", ("a.bin", ZipFixtures.Random(50_000, 1)), ("b.bin", ZipFixtures.Random(50_000, 2)));
        // Text compresses, so b.bin is made ten times larger here; it must still take up more than
        // about 30,000 bytes for the same cut to fall inside it.
        Zip.Compress(new[] { temp.Write("src/a.bin", ZipFixtures.Random(50_000, 1)), temp.Write("src/b.bin", ZipFixtures.Text(500_000, 2)) }, temp["ours.zip"], new RecordingZipCallback(), "pw");
        byte[] ours = File.ReadAllBytes(temp["ours.zip"]);

        foreach (byte[] whole in new[] { archive, ours })
        {
            var callback = new RecordingUnzipCallback();
            // The cut also removes the central directory at the end, yet a.bin is completed, so
            // entries are read from the front. Both rounds share one output folder, so the second
            // unpacks a.bin over the first one's copy.
            Zip.DecompressFile(whole[..80_000], temp["out"], callback, "pw");

            Assert.Equal(new[] { "pre a.bin", "post a.bin", "pre b.bin", "finish False" }, callback.Calls);
        }
    }

    [Fact]
    public void Data_that_is_no_archive_raises_from_the_bytes_form_and_is_reported_by_the_file_form()
    {
        using var temp = new TempFolder();
        byte[] junk = ZipFixtures.Random(1_000, 3);

        var bytesCallback = new RecordingUnzipCallback();
        // The bytes form lets the exception reach the caller and makes no callback call, not even
        // finish.
        Assert.ThrowsAny<Exception>(() => Zip.DecompressFile(junk, temp["out1"], bytesCallback, null));
        Assert.Empty(bytesCallback.Calls);

        // Capture starts only after the bytes form has thrown, so the single error counted below
        // belongs to the file form.
        using var log = new LogCapture();
        var fileCallback = new RecordingUnzipCallback();
        Zip.DecompressFile(temp.Write("junk.zip", junk), temp["out2"], fileCallback, null);
        Assert.Equal(new[] { "finish False" }, fileCallback.Calls);
        Assert.Single(log.Texts(LogLevel.Error), t => t.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal));

        var missingCallback = new RecordingUnzipCallback();
        Zip.DecompressFile(temp["missing.zip"], temp["out3"], missingCallback, null);
        Assert.Equal(new[] { "finish False" }, missingCallback.Calls);
    }

    [Fact]
    public void Missing_input_reports_false_and_creates_no_folder()
    {
        using var temp = new TempFolder();
        var callbacks = new[] { new RecordingUnzipCallback(), new RecordingUnzipCallback(), new RecordingUnzipCallback(), new RecordingUnzipCallback() };

        // The casts choose the overload, since a bare null would fit the byte array, stream and
        // string forms alike.
        Zip.DecompressFile((byte[]?)null, temp["out"], callbacks[0], null);
        Zip.DecompressFile((Stream?)null, temp["out"], callbacks[1], null);
        Zip.DecompressFile((string?)null, temp["out"], callbacks[2], null);
        Zip.DecompressFile(Content, "", callbacks[3], null);

        Assert.All(callbacks, c => Assert.Equal(new[] { "finish False" }, c.Calls));
        Assert.False(Directory.Exists(temp["out"]));
    }

    [Fact]
    public void Without_a_callback_only_an_error_is_logged()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();

        Zip.DecompressFile(ZipFixtures.RawArchive(null, ("a.txt", Content)), temp["out"], null, null);
        Zip.Compress(new[] { temp.Write("a.txt", Content) }, temp["a.zip"], null, null);

        // Compares the complete list of errors in order, so each call must log exactly one.
        Assert.Equal(
            new[] { "[Zip]: unzip callback can not be null!", "[Zip]: zip callback can not be null!" },
            log.Texts(LogLevel.Error));
        Assert.False(Directory.Exists(temp["out"]));
        Assert.False(File.Exists(temp["a.zip"]));
    }

    [Fact]
    public void The_stream_form_closes_the_stream()
    {
        using var temp = new TempFolder();
        // Not wrapped in a using, because DecompressFile takes over closing it. A closed
        // MemoryStream reports CanRead as false, which is what the assertion relies on.
        var stream = new MemoryStream(ZipFixtures.RawArchive(null, ("a.txt", Content)));

        Zip.DecompressFile(stream, temp["out"], new RecordingUnzipCallback(), null);

        Assert.False(stream.CanRead);
    }

    [Fact]
    public void Entries_of_an_archive_read_by_the_library_reader_are_announced_with_their_names()
    {
        // Archives whose entries are followed by data descriptors go through the library's own
        // inflater; the same callbacks and layout apply.
        using var temp = new TempFolder();
        byte[] archive = ZipFixtures.RawArchive("pw", ("dir/", Array.Empty<byte>()), ("dir/a.bin", ZipFixtures.Text(100_000, 4)));

        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(archive, temp["out"], callback, "pw");

        // A folder entry gets a pre call but no post, and names are passed with their full path
        // inside the archive.
        Assert.Equal(new[] { "pre dir/", "pre dir/a.bin", "post dir/a.bin", "finish True" }, callback.Calls);
        Assert.Equal(ZipFixtures.Text(100_000, 4), File.ReadAllBytes(temp["out/dir/a.bin"]));
    }
}
