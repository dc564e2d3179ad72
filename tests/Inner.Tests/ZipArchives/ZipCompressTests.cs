/*
 * Checks what Zip.Compress writes and what it reports. Each test compresses files from a temporary
 * folder with a RecordingZipCallback, then looks at the archive, the recorded calls or both.
 * Together they pin down three endings: finish True, finish False when paths or output are lacking
 * or a path does not exist, and an exception with no finish call when the archive cannot be
 * created.
 */
using Engine.Logging;
using Framework.Inner;
using TestSupport;

namespace Inner.Tests.ZipArchives;

public class ZipCompressTests
{
    private static readonly byte[] Content = "noodle soup"u8.ToArray();

    [Fact]
    public void A_folder_is_written_with_each_folder_entry_before_the_files_in_it()
    {
        using var temp = new TempFolder();
        temp.Write("art/a.png", Content);
        temp.Write("art/fx/b.png", Content);

        var callback = new RecordingZipCallback();
        Zip.Compress(new[] { temp["art"] }, temp["art.zip"], callback, null);

        Assert.Equal(new[] { "art/", "art/a.png", "art/fx/", "art/fx/b.png" }, ZipFixtures.EntryNames(temp["art.zip"]));
        // A folder's post call waits until all it holds is done: art/fx/ closes after b.png and
        // before art/, like nested brackets.
        Assert.Equal(
            new[] { "pre art/", "pre art/a.png", "post art/a.png", "pre art/fx/", "pre art/fx/b.png", "post art/fx/b.png", "post art/fx/", "post art/", "finish True" },
            callback.Calls);
    }

    [Fact]
    public void Meta_files_are_left_out_with_a_warning_and_the_result_stays_true()
    {
        using var temp = new TempFolder();
        temp.Write("art/a.png", Content);
        string meta = temp.Write("art/a.png.meta", Content);

        using var log = new LogCapture();
        var callback = new RecordingZipCallback();
        Zip.Compress(new[] { temp["art"] }, temp["art.zip"], callback, null);

        Assert.Equal(new[] { "art/", "art/a.png" }, ZipFixtures.EntryNames(temp["art.zip"]));
        Assert.Contains(meta + " not to zip", log.Texts(LogLevel.Warning));
        Assert.Equal(new[] { true }, callback.Finishes);
    }

    [Fact]
    public void A_path_that_does_not_exist_ends_the_archive_with_what_came_before_and_false()
    {
        using var temp = new TempFolder();
        string first = temp.Write("first.txt", Content);
        string after = temp.Write("after.txt", Content);

        var callback = new RecordingZipCallback();
        Zip.Compress(new[] { first, temp["missing.txt"], after }, temp["out.zip"], callback, null);

        // The file after.txt exists but follows the missing path, so its absence shows that the
        // work stops there and does not just skip one path.
        Assert.Equal(new[] { "first.txt" }, ZipFixtures.EntryNames(temp["out.zip"]));
        Assert.Equal(new[] { false }, callback.Finishes);
    }

    [Fact]
    public void A_folder_refused_by_the_callback_is_left_out_with_everything_in_it()
    {
        using var temp = new TempFolder();
        temp.Write("pack/keep.txt", Content);
        temp.Write("pack/skip/a.txt", Content);
        temp.Write("pack/skip/deeper/b.txt", Content);

        // Refuses only the folder itself. The predicate would accept pack/skip/a.txt, so that
        // file's absence shows that the folder was not entered.
        var callback = new RecordingZipCallback(e => e.Name != "pack/skip/");
        Zip.Compress(new[] { temp["pack"] }, temp["pack.zip"], callback, null);

        Assert.Equal(new[] { "pack/", "pack/keep.txt" }, ZipFixtures.EntryNames(temp["pack.zip"]));
        Assert.Equal(new[] { true }, callback.Finishes);
    }

    [Fact]
    public void Without_paths_or_output_nothing_is_written_and_the_result_is_false()
    {
        using var temp = new TempFolder();
        var noPaths = new RecordingZipCallback();
        var noOutput = new RecordingZipCallback();

        Zip.Compress(null, temp["a.zip"], noPaths, null);
        Zip.Compress(new[] { temp.Write("a.txt", Content) }, "", noOutput, null);

        Assert.Equal(new[] { "finish False" }, noPaths.Calls);
        Assert.Equal(new[] { "finish False" }, noOutput.Calls);
        Assert.False(File.Exists(temp["a.zip"]));
    }

    [Fact]
    public void An_archive_that_cannot_be_created_raises_without_a_result()
    {
        using var temp = new TempFolder();
        var callback = new RecordingZipCallback();

        Assert.ThrowsAny<IOException>(() => Zip.Compress(new[] { temp.Write("a.txt", Content) }, temp["no/such/folder/a.zip"], callback, null));

        // The exception takes the place of a report: neither an entry nor finish False is
        // recorded, unlike the call with an empty output path.
        Assert.Empty(callback.Calls);
    }

    [Fact]
    public void Entries_are_deflated_and_dated_now()
    {
        using var temp = new TempFolder();
        temp.Write("pack/story.txt", ZipFixtures.Text(100_000, 1));
        // Zip's basic time field counts in steps of two seconds, so a fresh entry can seem up to
        // two seconds old.
        DateTime before = DateTime.Now.AddSeconds(-2);

        Zip.Compress(new[] { temp["pack"] }, temp["pack.zip"], new RecordingZipCallback(), "pw");

        using var archive = new ICSharpCode.SharpZipLib.Zip.ZipFile(temp["pack.zip"]);
        var file = archive.GetEntry("pack/story.txt");
        Assert.Equal(ICSharpCode.SharpZipLib.Zip.CompressionMethod.Deflated, file.CompressionMethod);
        Assert.True(file.IsCrypted);
        // Encrypted bytes hardly shrink, so a size below 50,000 also shows that the text was
        // deflated before it was encrypted.
        Assert.True(file.CompressedSize < 100_000 / 2);
        Assert.InRange(file.DateTime, before, DateTime.Now.AddSeconds(2));
        Assert.Equal(0, archive.GetEntry("pack/").Size);
    }
}
