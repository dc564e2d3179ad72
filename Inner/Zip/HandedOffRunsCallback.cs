using System.Collections.Concurrent;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// The callback of the runs that take over an archive from its reader in order: each entry is
/// passed over, written and reported as that reader does it, so that the files, the digests and
/// what the caller hears are the same wherever the hand-off fell. Called from several runs at once.
/// </summary>
internal sealed class HandedOffRunsCallback : IUnpackedFileCallback
{
    private readonly string outputFolder;
    private readonly Func<string, bool>? wanted;
    private readonly Action<UnpackedFile>? written;
    private readonly ConcurrentQueue<UnpackedFile> files = new();
    private readonly ConcurrentQueue<string> passedOver = new();
    private volatile bool succeeded;

    public HandedOffRunsCallback(string outputFolder, Func<string, bool>? wanted, Action<UnpackedFile>? written)
    {
        this.outputFolder = outputFolder;
        this.wanted = wanted;
        this.written = written;
    }

    /// <summary>The files written, in the order their runs finished them.</summary>
    public IReadOnlyCollection<UnpackedFile> Files => files;

    /// <summary>Entries not written: not wanted, or named to land outside the folder.</summary>
    public IReadOnlyCollection<string> PassedOver => passedOver;

    /// <summary>True once the runs reported that every entry was processed.</summary>
    public bool Succeeded => succeeded;

    /// <inheritdoc />
    public bool PreUnzip(ZipEntry entry)
    {
        // As the reader: a name that would land outside is passed over, a folder always made.
        bool outside = UntrustedPath.CheckRelativeName(entry.Name) != PathFault.None || UntrustedPath.JoinInside(outputFolder, entry.Name) == null;
        if (outside || (!entry.IsDirectory && wanted?.Invoke(entry.Name) == false))
        {
            passedOver.Enqueue(entry.Name);
            return false;
        }

        return true;
    }

    /// <inheritdoc />
    public void Unpacked(UnpackedFile file)
    {
        files.Enqueue(file);
        written?.Invoke(file);
    }

    /// <inheritdoc />
    public void PostUnzip(ZipEntry entry)
    {
    }

    /// <inheritdoc />
    public void FinishAllUnzip(bool result) => succeeded = result;
}
