/*
 * Checks that a release or package depends on its content alone, so equal input gives equal bytes.
 * One test builds two copies of the content that differ in time stamps and folder history and
 * compares snapshots of the outputs. The other writes small archives directly with
 * ReproducibleZipWriter and uses EncryptedHeaders to look at the bytes that start each entry's
 * encrypted data.
 */
using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.Zip;
using Launcher.Tools.PackTool;
using TestSupport;

namespace Tools.Tests.Pack;

public sealed class ReproducibleReleaseTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Two_builds_of_the_same_content_give_byte_identical_releases_and_packages()
    {
        string first = PackContent.Write(temp, "content-a");
        string second = PackContent.Write(temp, "content-b");

        // Other time stamps and another creation order must not show in the output.
        foreach (string file in Directory.GetFiles(second, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        }

        string art = Path.Combine(second, "DataAssets", "art");
        // Moving the folder away and back leaves the content equal but makes new directory
        // entries, which may change the order in which the file system lists them.
        Directory.Move(art, art + "-moved");
        Directory.Move(art + "-moved", art);

        new PackBuilder(PackContent.Options()).BuildRelease(first, temp.Combine("release-a"));
        new PackBuilder(PackContent.Options()).BuildRelease(second, temp.Combine("release-b"));
        new PackBuilder(PackContent.Options()).BuildPackage(first, temp.Combine("package-a"));
        new PackBuilder(PackContent.Options()).BuildPackage(second, temp.Combine("package-b"));

        // Snapshot compares relative paths and file bytes, not the time stamps of the output files
        // themselves.
        Assert.Equal(TempFolder.Snapshot(temp.Combine("release-a")), TempFolder.Snapshot(temp.Combine("release-b")));
        Assert.Equal(TempFolder.Snapshot(temp.Combine("package-a")), TempFolder.Snapshot(temp.Combine("package-b")));

        string archive = Directory.GetFiles(temp.Combine("release-a"), "*.zip", SearchOption.AllDirectories)[0];
        using var zip = new ZipFile(archive);
        // Entries carry one fixed time, so the stamps set above cannot reach the archive.
        Assert.All(zip.Cast<ZipEntry>(), e => Assert.Equal(ReproducibleZipWriter.EntryTime, e.DateTime));
    }

    [Fact]
    public void Encryption_headers_differ_per_entry_and_per_password_but_not_per_build()
    {
        string pack = temp.Combine("pack");
        temp.Write("pack/same-1.bin", "identical bytes");
        temp.Write("pack/same-2.bin", "identical bytes");

        byte[][] Headers(string password, string name)
        {
            string archive = temp.Combine(name);
            ReproducibleZipWriter.Write(Directory.GetFileSystemEntries(pack), archive, password, 6);
            return EncryptedHeaders(archive);
        }

        byte[][] one = Headers("secret-1", "a.zip");
        Assert.Equal(2, one.Length);
        // Both files hold the same bytes under the same password, so the difference has to come
        // from the entry itself.
        Assert.NotEqual(one[0], one[1]);
        // The archive's own file name differs here, which shows that it has no influence on the
        // headers.
        Assert.Equal(one, Headers("secret-1", "b.zip"));
        Assert.NotEqual(one[0], Headers("secret-2", "c.zip")[0]);
    }

    // The 12 encrypted header bytes before each file entry's data, read from the local headers.
    private static byte[][] EncryptedHeaders(string archive)
    {
        byte[] bytes = File.ReadAllBytes(archive);
        using var zip = new ZipFile(archive);
        return zip.Cast<ZipEntry>().Where(e => e.IsFile).Select(e =>
        {
            // Offset points at the entry's local header: 30 fixed bytes, with the name length at
            // 26 and the extra field length at 28, then the name, the extra field and the data. A
            // 10-byte name without an extra field puts the data at offset 40. The lengths are read
            // here because the central directory's extra field may differ from the local one.
            int at = (int)e.Offset;
            int name = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 26));
            int extra = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 28));
            return bytes.AsSpan(at + 30 + name + extra, 12).ToArray();
        }).ToArray();
    }
}
