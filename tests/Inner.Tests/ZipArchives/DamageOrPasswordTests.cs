/*
 * Packs three files into an encrypted archive, spoils either the password or two chosen bytes, and
 * checks how the unpacking ends. The places to damage come from walking the local headers, so each
 * fault hits a known entry. A fault inside an entry must end in a failed finish and one error
 * line, while a broken signature between entries must raise. A separate test damages the end
 * record and expects a full unpack.
 */
using System.Buffers.Binary;
using Engine.Logging;
using Framework.Inner;
using ICSharpCode.SharpZipLib.Encryption;
using TestSupport;

namespace Inner.Tests.ZipArchives;

/// <summary>Damaged bytes and a wrong password both stop the unpacking, and the log tells which it was.</summary>
public class DamageOrPasswordTests
{
    private const string Password = "Pack-Pass_42";
    private const string Damaged = "[ZipUtility.UnzipFile]: the archive is damaged: ";
    private const string WrongPassword = "[ZipUtility.UnzipFile]: Invalid password (the archive password does not open '";

    /// <summary>
    /// The order counts: the cases take the first local header as a.txt and the second as b.bin.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Files = new()
    {
        ["a.txt"] = ZipFixtures.Text(60_000, 1),
        ["b.bin"] = ZipFixtures.Random(40_000, 2),
        ["c.txt"] = ZipFixtures.Text(30_000, 3),
    };

    /// <summary>
    /// A label must match a case of the switch below, since an unmatched one falls to the default
    /// branch and damages the second signature. An empty log text means an exception is expected.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "another password", WrongPassword + "a.txt')" },
        { "another password that passes the first entry's one-byte check", WrongPassword + "a.txt')" },
        { "two bytes inside the second entry's data", Damaged },
        { "two bytes of the first entry's encryption header", Damaged + "the encryption header of 'a.txt' is damaged" },
        { "two bytes of the second entry's encryption header", Damaged + "the encryption header of 'b.bin' is damaged" },
        { "two bytes of the second entry's local header signature", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_log_tells_damage_from_a_wrong_password(string fault, string logged)
    {
        using var temp = new TempFolder();
        byte[] archive = Archive(temp);
        string password = Password;
        var headers = LocalHeaders(archive);
        switch (fault)
        {
            case "another password":
                password = "not-the-password";
                break;
            case "another password that passes the first entry's one-byte check":
                // About one wrong password in 256 passes the check, so 5,000 candidates
                // practically ensure a hit; First throws if there is none.
                password = Enumerable.Range(0, 5_000).Select(i => "wrong-" + i).First(p => OpensHeader(archive, headers[0], p));
                break;
            case "two bytes inside the second entry's data":
                // 5,000 bytes in lies past the 12-byte encryption header, so the password check
                // still passes and only the entry's content is spoilt.
                Damage(archive, headers[1].Data + 5_000);
                break;
            case "two bytes of the first entry's encryption header":
                DamageHeader(archive, headers[0]);
                break;
            case "two bytes of the second entry's encryption header":
                DamageHeader(archive, headers[1]);
                break;
            default:
                Damage(archive, headers[1].Start);
                break;
        }

        using var log = new LogCapture();
        var callback = new RecordingUnzipCallback();
        Exception? raised = Record.Exception(() => Zip.DecompressFile(archive, temp["out"], callback, password));

        if (logged.Length > 0)
        {
            Assert.Null(raised);
            Assert.Equal(new[] { false }, callback.Finishes);
            Assert.StartsWith(logged, Assert.Single(log.Texts(LogLevel.Error)), StringComparison.Ordinal);
        }
        else
        {
            // Between entries the reader raises: the cause travels with the error.
            var error = Assert.IsType<ZipArchiveException>(raised);
            Assert.Equal(ZipFault.Damaged, error.Fault);
            Assert.Contains("no entry header stands where one must start", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Two_damaged_bytes_in_the_central_directory_do_not_stop_the_unpacking_which_reads_the_entries_in_order()
    {
        using var temp = new TempFolder();
        // The damage below counts on an end record without a comment, which is 22 bytes long with
        // the directory's offset at byte 16: the bytes hit are Length - 6 and Length - 5.
        byte[] archive = Archive(temp);
        // The end record's offset of the directory: the zip library calls this a wrong central directory signature.
        Damage(archive, archive.Length - 22 + 16);

        var callback = new RecordingUnzipCallback();
        Zip.DecompressFile(archive, temp["out"], callback, Password);

        Assert.Equal(new[] { true }, callback.Finishes);
        Assert.Equal(Files, ZipFixtures.ReadTree(temp["out"]));
    }

    private static byte[] Archive(TempFolder temp)
    {
        var paths = Files.Select(f => temp.Write("src/" + f.Key, f.Value)).ToArray();
        Zip.Compress(paths, temp["pack.zip"], new RecordingZipCallback(), Password);
        return File.ReadAllBytes(temp["pack.zip"]);
    }

    // The encryption header is random: one damage in 256 still passes its one-byte check, so the
    // bytes are damaged until the right password no longer opens it, as two damaged bytes mostly do.
    private static void DamageHeader(byte[] archive, (int Start, int Data, uint Crc) header)
    {
        byte[] clean = archive.AsSpan(header.Data + 10, 2).ToArray();
        // Byte 10 changes the same way on each try, so the key stream for byte 11 stays the same
        // and a new pattern gives a new check byte. If pattern 1 still passes, pattern 2 cannot.
        for (int pattern = 1; ; pattern++)
        {
            archive[header.Data + 10] = (byte)(clean[0] ^ 0x55);
            archive[header.Data + 11] = (byte)(clean[1] ^ pattern);
            if (!OpensHeader(archive, header, Password))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Both masks are non-zero, so both bytes surely change: a signature starting 50 4B becomes 05
    /// E1.
    /// </summary>
    private static void Damage(byte[] archive, int at)
    {
        archive[at] ^= 0x55;
        archive[at + 1] ^= 0xAA;
    }

    /// <summary>Where each local header starts and where its data (the encryption header first) begins.</summary>
    private static List<(int Start, int Data, uint Crc)> LocalHeaders(byte[] archive)
    {
        var headers = new List<(int, int, uint)>();
        int at = 0;
        while (BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(at)) == 0x04034B50)
        {
            // The fixed part is 30 bytes, then come the name and the extra field: a.txt at 0 with
            // no extra field has its data at 30 + 5 + 0 = 35.
            int data = at + 30 + BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(at + 26)) + BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(at + 28));
            headers.Add((at, data, BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(at + 14))));
            // The compressed size counts the encryption header too, so adding it lands on the next
            // header. The walk needs that size here in the local header, not in a data descriptor.
            at = data + (int)BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(at + 18));
        }

        return headers;
    }

    private static bool OpensHeader(byte[] archive, (int Start, int Data, uint Crc) header, string password)
    {
        byte[] encryptionHeader = archive.AsSpan(header.Data, 12).ToArray();
        new ZipCryptoDecryptor(PkzipClassic.GenerateKeys(System.Text.Encoding.UTF8.GetBytes(password))).Decrypt(encryptionHeader, encryptionHeader);
        // The last decrypted byte must equal the top byte of the CRC: for 0xA1B2C3D4 that is 0xA1.
        return encryptionHeader[11] == (byte)(header.Crc >> 24);
    }
}
