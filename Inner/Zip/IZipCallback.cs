using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>Hears about each entry written into an archive and about the outcome.</summary>
public interface IZipCallback
{
    /// <summary>Called before an entry is written; false leaves it out (a folder with all it holds).</summary>
    bool PreZip(ZipEntry entry);

    /// <summary>Called after an entry has been written (a folder: after everything in it).</summary>
    void PostZip(ZipEntry entry);

    /// <summary>Called once at the end with the overall result.</summary>
    void FinishAllZip(bool result);
}
