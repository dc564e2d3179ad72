/*
 * Builds starting inputs for the fuzz targets and writes them as files, so that fuzzing begins
 * from well-formed and near-miss input. WriteAll drives everything: it pulls archives from
 * Archives and manifests from Manifests, adds literal text for the other targets, and hands each
 * byte array to Write, which picks the folder by target name. Archives gets its bytes from two
 * writers, Ours through files in a temporary folder and Streamed through memory behind
 * ForwardOnly. No state is kept between calls, but the signed seeds depend on the order in which
 * Manifests yields.
 */
using System.Text;
using Engine.CodeLoading;
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace Launcher.Fuzz;

/// <summary>
/// The seeds that this code can make itself, one folder per target: archives of our own writer
/// (as the pack tool writes them), streamed ones with data descriptors, zip64 ones, and the text
/// files in the shapes the launcher writes them. make-seeds.sh adds those of other zip tools.
/// </summary>
public static class SeedWriter
{
    /// <summary>Writes every seed under <paramref name="root"/>; signed seeds only with <paramref name="signingKey"/> (base64 PKCS#8).</summary>
    public static void WriteAll(string root, string? signingKey)
    {
        // Both zip targets take a bare archive as input, so one set of bytes serves the two
        // folders.
        foreach (var (name, bytes) in Archives())
        {
            Write(root, "zip", name, bytes);
            Write(root, "unpack", name, bytes);
        }

        foreach (var (name, bytes) in Manifests())
        {
            Write(root, "manifest", name, Encoding.UTF8.GetBytes(bytes));
        }

        if (signingKey != null)
        {
            // The same array is signed and then joined, because the signature covers these exact
            // bytes. SignatureTarget trusts SigningFixture.PublicKey, so the signing key has to be
            // its private half for these seeds to pass as signed.
            byte[] manifest = Encoding.UTF8.GetBytes(Manifests().First().Text);
            byte[] signature = CodeSignature.Sign(manifest, signingKey);
            // The field order is signature, served bytes, cached text, as SignatureTarget.Run
            // splits them. An empty third field reaches the check as a null cached text.
            Write(root, "signature", "signed", FuzzInput.Join(signature, manifest, []));
            // Here the cached text is the last manifest, with HotUpdateVersion 3, against 7 in the
            // served one.
            Write(root, "signature", "signed-cached", FuzzInput.Join(signature, manifest, Encoding.UTF8.GetBytes(Manifests().Last().Text)));
        }

        Write(root, "signature", "unsigned", FuzzInput.Join([], "{}"u8.ToArray(), []));
        // Mixes a comment, a key, a blank line and a second key ended by CRLF, so one seed covers
        // several line shapes.
        Write(root, "keyfile", "keys", Encoding.UTF8.GetBytes($"# release keys\n{SigningFixture.PublicKey}\n\n{CodeSignature.CreateKeyPair().PublicKey}\r\n"));
        Write(root, "keyfile", "garbage", "# old\nnot a key\n*\n"u8.ToArray());
        Write(root, "preferences", "store", """{"volume":{"type":"float","value":0.5},"coins":{"type":"int","value":120},"name":{"type":"string","value":"厨师"}}"""u8.ToArray());
        Write(root, "preferences", "empty", "{}"u8.ToArray());
        Write(root, "analytics-batch", "batch", """[{"eventId":"6f1c","type":"track","name":"launch","time":"2026-01-01T00:00:00.000Z","distinctId":"d","accountId":null,"properties":{"step":3,"ok":true}}]"""u8.ToArray());
        Write(root, "analytics-batch", "not-a-list", """{"events":1}"""u8.ToArray());
        string[][] lines =
        [
            ["--data-dir", "/d", "--headless", "--answer=confirm", "--timeout", "30", "--set", "AdOutcome=NoFill", "--window-size", "1000x700"],
            ["--free-disk-mb=12", "--exit-after-handover", "0.5", "--cdn", "http://127.0.0.1:33010/", "--", "-x"],
            ["release", "--content", "c", "--out", "o", "--version", "1.2.3", "--key", "k", "--sequence", "4", "--packs", "A,B"],
            ["restore", "--out", "o", "--version", "1.0.0", "--to", "2", "--key", "k"],
            ["verify-release", "--cdn", "https://cdn.example/", "--version", "1.0.0", "--min-sequence", "3"],
            ["--help"],
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            // Arguments are joined by NUL, which keeps their borders even where one holds spaces;
            // "--help" alone becomes just its six bytes. The index names the file, so reordering
            // the lines renames the seeds.
            Write(root, "command-line", "line" + i, Encoding.UTF8.GetBytes(string.Join('\0', lines[i])));
        }
    }

    private static IEnumerable<(string Name, byte[] Bytes)> Archives()
    {
        (string, byte[])[] files =
        [
            ("pack/config.json", "{\"ver\":3}"u8.ToArray()),
            ("pack/empty.txt", []),
            ("pack/art/story.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("noodle soup for table four. ", 40)))),
        ];
        // The three files cover short, empty and repetitive content; the last is 28 characters 40
        // times over, 1120 bytes that deflate well.
        yield return ("ours-encrypted.zip", Ours(files, FuzzSettings.ArchivePassword));
        yield return ("ours-plain.zip", Ours(files, null));
        yield return ("streamed-descriptors.zip", Streamed(files, FuzzSettings.ArchivePassword, UseZip64.Off));
        yield return ("streamed-zip64.zip", Streamed(files, null, UseZip64.On));
        yield return ("stored.zip", Streamed([("a.txt", "stored entry"u8.ToArray()), ("b/", [])], null, UseZip64.Off, CompressionMethod.Stored));
    }

    // The writer that the pack tool publishes with.
    private static byte[] Ours((string Name, byte[] Content)[] files, string? password)
    {
        // Inputs go under "in" and the archive beside it, so the archive is never among its own
        // inputs. Only "in/pack" is compressed: a file whose name lacks the "pack/" prefix would
        // be left out.
        string folder = Directory.CreateTempSubdirectory("fuzz-seed-").FullName;
        try
        {
            foreach (var (name, content) in files)
            {
                string path = Path.Combine(folder, "in", name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, content);
            }

            string archive = Path.Combine(folder, "out.zip");
            Zip.Compress([Path.Combine(folder, "in", "pack")], archive, new UsualZipCallback(), password);
            return File.ReadAllBytes(archive);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Written to a stream that cannot seek: every entry is followed by a data descriptor.
    private static byte[] Streamed((string Name, byte[] Content)[] files, string? password, UseZip64 zip64, CompressionMethod method = CompressionMethod.Deflated)
    {
        var output = new MemoryStream();
        using (var zip = new ZipOutputStream(new ForwardOnly(output)) { IsStreamOwner = false, UseZip64 = zip64 })
        {
            if (password != null)
            {
                // Set before the first PutNextEntry, since an entry's encryption is settled when
                // it is opened.
                zip.Password = password;
            }

            foreach (var (name, content) in files)
            {
                // A name ending in a slash is a directory entry with no data to deflate, so it
                // asks for Stored whatever the method.
                zip.PutNextEntry(new ZipEntry(name) { CompressionMethod = name.EndsWith('/') ? CompressionMethod.Stored : method });
                zip.Write(content, 0, content.Length);
            }
        }

        // Read only after the using block: disposing the zip stream writes the central directory.
        return output.ToArray();
    }

    /// <summary>
    /// WriteAll signs the first manifest and caches the last, so new ones belong in between.
    /// </summary>
    private static IEnumerable<(string Name, string Text)> Manifests()
    {
        var config = new HotUpdateConfig { HotUpdateVersion = 7, ShopVer = 2, VersionAccumulate = 3, HotUpdateBaseVersion = 1 };
        var pack = config.AddNewAssetHotUpdateData("HotUpdateDlls");
        pack.AssetSize = 1024;
        pack.MD5Codes = [new File2MD5Code("HotUpdate.dll.bytes", "0123456789abcdef0123456789abcdef"), new File2MD5Code("sub/a.txt", "fedcba9876543210fedcba9876543210")];
        config.AddNewAssetHotUpdateData("Bundles").AssetSize = 5;
        yield return ("release", HotUpdateConfigJson.Write(config));
        // Explicit nulls, at the top level and inside a list item, differ from the fields simply
        // left out of "older".
        yield return ("nulls", """{"HotUpdateVersion":1,"WxTextureCDN":null,"AllNormalAssets":[{"AssetName":"a","MD5Codes":null}]}""");
        yield return ("older", """{"HotUpdateVersion":3}""");
    }

    /// <summary>
    /// A seed lands at a path such as root/zip/seed-ours-plain.zip. A file of that name is
    /// overwritten; others in the folder stay.
    /// </summary>
    private static void Write(string root, string target, string name, byte[] bytes)
    {
        string folder = Path.Combine(root, target);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "seed-" + name), bytes);
    }

    /// <summary>
    /// Passes writes on but reports that it cannot seek, so the zip writer cannot go back to patch
    /// sizes into a header. Dispose is not forwarded, which leaves the inner stream open.
    /// </summary>
    private sealed class ForwardOnly(Stream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
