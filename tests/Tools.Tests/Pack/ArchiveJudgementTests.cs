/*
 * Builds archives with the standard zip or with the Zip class, alters some of them and checks the
 * verdict of PackArchive.Judge. A null Problem means the archive installs; Unlisted names entries
 * beyond the MD5 list and does not by itself make an archive unsound. The MD5 list is computed
 * from the source files, so a test can let the archive and its list drift apart on purpose.
 */
using System.Security.Cryptography;
using Framework.Inner;
using Launcher.Tools.PackTool;
using TestSupport;

namespace Tools.Tests.Pack;

/// <summary>Archives are judged as the launcher installs them, whoever wrote them.</summary>
public sealed class ArchiveJudgementTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [InfoZipTheory]
    [InlineData("encrypted, the picture stored", null, "")]
    [InlineData("not encrypted", null, "")]
    [InlineData("with files the list does not name", null, "extra.txt,notes/extra.txt")]
    [InlineData("under another password", "unpacking it fails: Invalid password", "")]
    [InlineData("with a damaged byte", "unpacking it fails", "")]
    [InlineData("without a listed file", "it lacks 'notes/b.txt', which the MD5 list names", "")]
    public void An_archive_of_the_standard_zip_is_sound_when_the_launcher_installs_every_listed_file(string archive, string? problem, string unlisted)
    {
        // Large enough for the damaged-byte case, which changes a byte 5000 bytes past the entry's
        // name and must land inside the picture's data.
        temp.Write("src/art/a.png", RandomBytes(20_000, 1));
        temp.Write("src/notes/b.txt", string.Concat(Enumerable.Repeat("soup of the day ", 500)));
        // Taken before the switch changes the folder: a file deleted there is still listed, and
        // files added there are not.
        var codes = Codes(temp.Combine("src"), "art/a.png", "notes/b.txt");
        string[] options = ["-P", PackContent.Password, "-n", ".png"];
        switch (archive)
        {
            case "not encrypted":
                options = [];
                break;
            case "with files the list does not name":
                temp.Write("src/extra.txt", "not listed");
                temp.Write("src/notes/extra.txt", "nor this");
                break;
            case "under another password":
                options = ["-P", "not-the-password"];
                break;
            case "without a listed file":
                File.Delete(temp.Combine("src/notes/b.txt"));
                break;
        }

        string zip = temp.Combine("pack.zip");
        InfoZip.Write(temp.Combine("src"), zip, options);
        if (archive == "with a damaged byte")
        {
            byte[] bytes = File.ReadAllBytes(zip);
            // The first match is the name in the local header, and the picture is stored without
            // compression, so the offset falls within its 20,000 bytes. XOR with a non-zero value
            // is certain to change the byte.
            bytes[bytes.AsSpan().IndexOf("art/a.png"u8) + 5000] ^= 0x5A;
            File.WriteAllBytes(zip, bytes);
        }

        ArchiveVerdict verdict = PackArchive.Judge(zip, PackContent.Password, codes);

        if (problem == null)
        {
            Assert.Null(verdict.Problem);
        }
        else
        {
            // A missing problem is compared as 'sound', so the failure message reads clearly.
            Assert.Contains(problem, verdict.Problem ?? "sound", StringComparison.Ordinal);
        }

        Assert.Equal(unlisted.Split(',', StringSplitOptions.RemoveEmptyEntries), verdict.Unlisted.Order(StringComparer.Ordinal));
        // Judging has to unpack the archive, and this shows that it leaves nothing behind beside
        // it.
        Assert.Equal(["pack.zip", "src"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_local_header_its_central_directory_does_not_list_fails_launchers_that_unpack_a_large_archive_in_runs()
    {
        // Three entries of over a megabyte each: launchers with several workers read them in runs.
        foreach (char name in "abc")
        {
            // The letter's character code serves as the seed, 97 for 'a', so the three files
            // differ.
            temp.Write($"src/{name}.bin", RandomBytes(1_200_000, name));
        }

        string zip = temp.Combine("pack.zip");
        Zip.Compress([temp.Combine("src/a.bin"), temp.Combine("src/b.bin"), temp.Combine("src/c.bin")], zip, new UsualZipCallback(), PackContent.Password);
        var codes = Codes(temp.Combine("src"), "a.bin", "b.bin", "c.bin");
        // The archive is sound before the edit, so the later problem can come only from the
        // changed byte.
        Assert.Null(PackArchive.Judge(zip, PackContent.Password, codes).Problem);

        // The local header says d.bin, the central directory c.bin: read in order it installs d.bin.
        byte[] bytes = File.ReadAllBytes(zip);
        bytes[bytes.AsSpan().IndexOf("c.bin"u8)] = (byte)'d';
        File.WriteAllBytes(zip, bytes);
        // The list is renamed to match, with the digest kept. An in-order reading would then find
        // every listed file, leaving the clash with the central directory as the fault.
        codes[2] = new File2MD5Code("d.bin", codes[2].md5Code);

        ArchiveVerdict verdict = PackArchive.Judge(zip, PackContent.Password, codes);

        Assert.Contains("the entry 'd.bin' stands where the archive's central directory lists 'c.bin'", verdict.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps the order of the names given, which the test above relies on when it replaces the
    /// third entry by index.
    /// </summary>
    private static List<File2MD5Code> Codes(string folder, params string[] files) =>
        files.Select(f => new File2MD5Code(f, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(folder, f)))))).ToList();

    /// <summary>
    /// A fixed seed gives the same bytes on each call, and random data hardly compresses, so
    /// entries stay near their full size.
    /// </summary>
    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
