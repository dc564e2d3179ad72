namespace Framework.Inner;

/// <summary>How an unpacking as the bytes arrived ended: the files it wrote, and the cause when it failed.</summary>
/// <param name="Files">Every file written, in archive order, with its digest; on a failure, those written before it.</param>
/// <param name="PassedOver">Entries not written: not wanted by the caller, or named to land outside the folder.</param>
/// <param name="Failure">Null when every entry was unpacked; otherwise why not (<see cref="ZipArchiveException"/> for the archive's own faults, <see cref="IOException"/> for the disk's or the transfer's).</param>
internal sealed record StreamingUnpackResult(IReadOnlyList<UnpackedFile> Files, IReadOnlyList<string> PassedOver, Exception? Failure)
{
    /// <summary>True when every entry was unpacked.</summary>
    public bool Succeeded => Failure == null;
}
