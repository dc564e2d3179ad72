using Bridge.Logger;
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// The standard unzip callback of a resource pack: logs every entry and the result, skips nothing.
/// Runs on the unpacking worker thread.
/// </summary>
public class UsualUzipCallback : IUnzipCallback
{
    private const string Header = "EditorResHotUpdate";

    private readonly string assetName;
    private readonly Action? finishedAction;

    /// <summary>Makes the callback of the pack <paramref name="assetName"/>.</summary>
    /// <param name="assetName">The pack's name, for the log.</param>
    /// <param name="finishedAction">Invoked when the unpacking ends, before the last log line; may be null.</param>
    public UsualUzipCallback(string assetName, Action? finishedAction)
    {
        this.assetName = assetName;
        this.finishedAction = finishedAction;
    }

    /// <inheritdoc />
    public bool PreUnzip(ZipEntry entry)
    {
        TamskLogger.Log(Header, "unzip " + entry.Name);
        return true;
    }

    /// <inheritdoc />
    public void PostUnzip(ZipEntry entry)
    {
        TamskLogger.Log(Header, "unzip finished : " + entry.Name);
    }

    /// <inheritdoc />
    public void FinishAllUnzip(bool result)
    {
        finishedAction?.Invoke();
        TamskLogger.Log(Header, string.Format(null, "{0} unzip finished : {1}", assetName, result));
    }
}
