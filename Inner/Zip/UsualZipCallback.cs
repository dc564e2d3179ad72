using Bridge.Logger;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>The standard zip callback: logs every entry and the result, skips nothing.</summary>
public class UsualZipCallback : IZipCallback
{
    private const string Header = "Zip";

    /// <inheritdoc />
    public bool PreZip(ZipEntry entry)
    {
        TamskLogger.Log(Header, "zip item " + entry.Name);
        return true;
    }

    /// <inheritdoc />
    public void PostZip(ZipEntry entry)
    {
        TamskLogger.Log(Header, "zip item(" + entry.Name + ") finished");
    }

    /// <inheritdoc />
    public void FinishAllZip(bool result)
    {
        TamskLogger.Log(Header, string.Format(null, "all items zip complete, result : {0}", result));
    }
}
