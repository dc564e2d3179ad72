namespace Framework.Inner;

/// <summary>
/// An unzip callback that also hears of each file with the MD5 of the bytes written to it, taken
/// while they were written: a caller that must check the files against known digests need not read
/// them back. The unpacking hashes only for a callback of this kind.
/// </summary>
internal interface IUnpackedFileCallback : IUnzipCallback
{
    /// <summary>Called once a file's last byte is written, before <see cref="IUnzipCallback.PostUnzip"/>; from any thread.</summary>
    void Unpacked(UnpackedFile file);
}
