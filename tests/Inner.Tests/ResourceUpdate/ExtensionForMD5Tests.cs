/*
 * Checks the MD5 helpers for a text, a file and a folder against known digests or ones computed
 * here by Hex. The text helper returns upper-case digits, the file and folder helpers lower-case
 * ones, so a caller that compares the two kinds must bring them to one case. A folder is hashed as
 * a single run of bytes: for each file in order, its lower-cased relative name and then its
 * content. Each test works in its own TempFolder.
 */
using System.Security.Cryptography;
using System.Text;
using Inner.Tests.ZipArchives;
using TestSupport;

namespace Inner.Tests.ResourceUpdate;

public class ExtensionForMD5Tests
{
    private const string AbcDigest = "900150983cd24fb0d6963f7d28e17f72";

    [Fact]
    public void A_text_and_a_file_with_the_same_bytes_give_the_same_digits_in_upper_and_lower_case()
    {
        using var temp = new TempFolder();

        Assert.Equal(AbcDigest.ToUpperInvariant(), ExtensionForMD5.GetMD5HashFromString("abc"));
        Assert.Equal(AbcDigest, ExtensionForMD5.GetMD5HashFromFile(temp.Write("abc.txt", "abc"u8.ToArray())));
        // Characters outside ASCII show that the text is hashed as its UTF-8 bytes.
        Assert.Equal(Hex(Encoding.UTF8.GetBytes("厨房")).ToUpperInvariant(), ExtensionForMD5.GetMD5HashFromString("厨房"));
    }

    /// <summary>
    /// The lengths are an empty file, exactly 1 MiB, and 3 MiB with 7 bytes over, where a reader
    /// that lost or repeated a partial last block would give another digest.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1024 * 1024)]
    [InlineData(3 * 1024 * 1024 + 7)]
    public void A_file_digest_covers_the_whole_file_across_read_blocks(int length)
    {
        using var temp = new TempFolder();
        byte[] content = ZipFixtures.Random(length, length);

        Assert.Equal(Hex(content), ExtensionForMD5.GetMD5HashFromFile(temp.Write("data.bin", content)));
    }

    [Fact]
    public void A_file_open_for_writing_elsewhere_can_still_be_hashed()
    {
        using var temp = new TempFolder();
        string path = temp.Write("busy.bin", "abc"u8.ToArray());
        // The share mode matters on both sides: while this handle may write, a reader that does
        // not itself allow writing by others is refused on Windows.
        using var writer = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);

        Assert.Equal(AbcDigest, ExtensionForMD5.GetMD5HashFromFile(path));
    }

    [Fact]
    public void A_missing_file_raises()
    {
        using var temp = new TempFolder();

        Assert.Throws<FileNotFoundException>(() => ExtensionForMD5.GetMD5HashFromFile(temp["missing.bin"]));
    }

    [Fact]
    public void A_folder_digest_hashes_each_lower_cased_relative_name_then_the_content()
    {
        using var temp = new TempFolder();
        temp.Write("pack/A.TXT", "x"u8.ToArray());

        Assert.Equal(Hex("a.txtx"u8.ToArray()), ExtensionForMD5.GetMD5FromFolder(temp["pack"]));
        // A trailing separator must not shift where the relative names begin, or the same folder
        // would get two digests.
        Assert.Equal(Hex("a.txtx"u8.ToArray()), ExtensionForMD5.GetMD5FromFolder(temp["pack"] + Path.DirectorySeparatorChar));
    }

    [Fact]
    public void A_folder_digest_takes_files_in_culture_order_with_sub_folders()
    {
        using var temp = new TempFolder();
        temp.Write("pack/b.txt", "2"u8.ToArray());
        temp.Write("pack/a.txt", "1"u8.ToArray());
        temp.Write("pack/C.txt", "3"u8.ToArray());
        temp.Write("pack/sub/D.bin", "4"u8.ToArray());

        // Ordinal order would put "C.txt" first; the culture-aware order does not.
        string sep = Path.DirectorySeparatorChar.ToString();
        // The relative name of a nested file is hashed with the platform's own separator, so the
        // expected text is built with it.
        byte[] expected = Encoding.UTF8.GetBytes("a.txt1b.txt2c.txt3sub" + sep + "d.bin4");
        Assert.Equal(Hex(expected), ExtensionForMD5.GetMD5FromFolder(temp["pack"]));
    }

    [Fact]
    public void Renaming_a_file_changes_the_folder_digest_but_changing_only_its_letter_case_does_not()
    {
        using var temp = new TempFolder();
        string file = temp.Write("pack/hero.png", "img"u8.ToArray());
        string before = ExtensionForMD5.GetMD5FromFolder(temp["pack"]);

        File.Move(file, temp["pack/HERO.png"]);
        Assert.Equal(before, ExtensionForMD5.GetMD5FromFolder(temp["pack"]));

        File.Move(temp["pack/HERO.png"], temp["pack/villain.png"]);
        Assert.NotEqual(before, ExtensionForMD5.GetMD5FromFolder(temp["pack"]));
    }

    [Fact]
    public void An_empty_folder_gives_the_digest_of_no_bytes()
    {
        using var temp = new TempFolder();
        // The sub folder is there to show that folders without files add nothing, not even their
        // name.
        Directory.CreateDirectory(temp["empty/sub"]);

        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", ExtensionForMD5.GetMD5FromFolder(temp["empty"]));
    }

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
