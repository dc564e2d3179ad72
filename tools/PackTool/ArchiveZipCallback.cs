using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace PackTool;

/// <summary>Follows one archive's writing: counts the file entries written and keeps the outcome.</summary>
internal sealed class ArchiveZipCallback : IZipCallback
{
    private readonly Action<int>? progress;

    public ArchiveZipCallback(Action<int>? progress) => this.progress = progress;

    /// <summary>The file entries written, in order.</summary>
    public List<string> FilesWritten { get; } = new();

    /// <summary>The archiver's overall result; null until it finished.</summary>
    public bool? Result { get; private set; }

    public bool PreZip(ZipEntry entry) => true;

    public void PostZip(ZipEntry entry)
    {
        if (!entry.IsDirectory)
        {
            FilesWritten.Add(entry.Name);
            progress?.Invoke(FilesWritten.Count);
        }
    }

    public void FinishAllZip(bool result) => Result = result;
}
