using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;
using TestSupport;

namespace Inner.Tests.ZipArchives;

/// <summary>
/// Archives the fuzzer found that made the unpacking fail with other exceptions than its own: the
/// zip library's (a count that overflows, a version field out of range, a broken deflate block, a
/// directory declaring two billion entries) while it still read through the library, then our own
/// reader's (a zip64 record named past the archive, a tail asked for before the archive's start,
/// sizes that overflow their sum, broken descriptors that recursed until the stack ran out). The
/// unpacking promises a <see cref="ZipException"/> or one outcome for every damaged archive. (A
/// damaged central directory alone may still unpack in order from the local headers.)
/// </summary>
public class ZipDamageTests
{
    public static TheoryData<string> Damaged() =>
        new(Directory.GetFiles(RepositoryRoot.Combine("fuzz", "regressions", "zip")).Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedArchiveFailsTheUnpackingAsDamage(string name)
    {
        byte[] archive = File.ReadAllBytes(RepositoryRoot.Combine("fuzz", "regressions", "zip", name));
        using var folder = new TempFolder();
        var callback = new RecordingUnzipCallback();

        Exception? error = Record.Exception(() => Zip.DecompressFile(archive, folder.Combine("out"), callback, "qd305126"));

        if (error != null)
        {
            Assert.IsAssignableFrom<ZipException>(error);
            Assert.Empty(callback.Finishes);
        }
        else
        {
            Assert.Single(callback.Finishes);
        }
    }
}
