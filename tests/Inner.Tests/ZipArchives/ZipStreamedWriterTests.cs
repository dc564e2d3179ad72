/*
 * Checks that Zip.DecompressFile fully unpacks archives whose writer could only move forward, with
 * and without a password, and with entry sizes stated up front or not. The single test streams two
 * entries through ZipOutputStream into memory, unpacks those bytes into a temp folder, and
 * compares names and contents with the source dictionary.
 */
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;
using TestSupport;

namespace Inner.Tests.ZipArchives;

/// <summary>Archives written by the zip library to a stream it cannot seek back in (a pipe, a socket).</summary>
public class ZipStreamedWriterTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("pw", true)]
    [InlineData(null, false)]
    [InlineData("pw", false)]
    public void An_archive_streamed_by_the_zip_library_unpacks_whole(string? password, bool sizesGiven)
    {
        using var temp = new TempFolder();
        var tree = new Dictionary<string, byte[]>
        {
            ["a.bin"] = ZipFixtures.Random(200_000, 7),
            ["text/b.txt"] = ZipFixtures.Text(300_000, 8),
        };

        var sink = new MemoryStream();
        // The braces matter: disposing the zip stream writes the central directory, so it must
        // happen before the sink's bytes are taken.
        using (var zip = new ZipOutputStream(new ForwardOnlyWriteStream(sink)))
        {
            if (password != null)
            {
                zip.Password = password;
            }

            foreach (var (name, content) in tree)
            {
                var entry = new ZipEntry(name);
                // Without a size, the local header goes out before the length is known and cannot
                // be patched afterwards.
                if (sizesGiven)
                {
                    entry.Size = content.Length;
                }

                zip.PutNextEntry(entry);
                zip.Write(content, 0, content.Length);
                zip.CloseEntry();
            }
        }

        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(sink.ToArray(), temp["out"], callback, password);

        Assert.Equal(new[] { true }, callback.Finishes);
        var unpacked = ZipFixtures.ReadTree(temp["out"]);
        Assert.Equal(tree.Keys.Order(StringComparer.Ordinal), unpacked.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, content) in tree)
        {
            Assert.Equal(content, unpacked[name]);
        }
    }
}
