using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>Hears about each entry of an archive being unpacked and about the outcome.</summary>
public interface IUnzipCallback
{
    /// <summary>Called before an entry with a name is extracted; false skips the entry.</summary>
    bool PreUnzip(ZipEntry entry);

    /// <summary>Called after the last byte of a file entry has been written.</summary>
    void PostUnzip(ZipEntry entry);

    /// <summary>Called once at the end: true when every entry was processed.</summary>
    void FinishAllUnzip(bool result);
}
