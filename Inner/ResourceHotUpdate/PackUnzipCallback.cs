using System.Collections.Concurrent;
using Bridge.Logger;
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// The callback of one pack's unpacking: the standard logging callback, plus the outcome for the
/// main thread, the digest of every file written, and no file the pack does not list (an unlisted
/// entry would stay in the pack's folder, taking space, with nothing ever checking it). A pack that
/// lists no file keeps every entry.
/// </summary>
internal sealed class PackUnzipCallback : IUnpackedFileCallback
{
    private readonly IUnzipCallback inner;
    private readonly string assetName;
    private readonly HashSet<string> listed;
    private readonly ConcurrentDictionary<string, string> written = new(StringComparer.Ordinal);

    public PackUnzipCallback(AssetHotUpdateData pack)
    {
        assetName = pack.AssetName!;
        inner = new UsualUzipCallback(assetName, null);
        listed = new HashSet<string>(pack.MD5Codes.Select(c => c.fileName), StringComparer.Ordinal);
    }

    /// <summary>True once the unpacking reported that every entry was processed.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>The MD5 of the bytes written to each file, by entry name (runs write side by side).</summary>
    public IReadOnlyDictionary<string, string> Written => written;

    public bool PreUnzip(ZipEntry entry)
    {
        if (!entry.IsDirectory && listed.Count > 0 && !listed.Contains(entry.Name))
        {
            TamskLogger.Warning("AppResHotUpdate", "unzip " + assetName + ": the entry " + entry.Name + " is not listed for the pack and is left out.");
            return false;
        }

        return inner.PreUnzip(entry);
    }

    public void Unpacked(UnpackedFile file) => written[file.Name] = file.Md5;

    public void PostUnzip(ZipEntry entry) => inner.PostUnzip(entry);

    public void FinishAllUnzip(bool result)
    {
        Succeeded = result;
        inner.FinishAllUnzip(result);
    }
}
