/// <summary>
/// How one pack's new content gets from the server into its unpacking folder, reporting to its
/// round: <see cref="TransferRound.Arrived"/> then <see cref="TransferRound.UnpackReturned"/>, or
/// <see cref="TransferRound.Ended"/> with why not. The round then puts the folder in place. A new
/// pack's whole archive is downloaded and then unpacked (<see cref="WholeArchiveTransfer"/>); a
/// changed, installed pack fetches only its changed entries (<see cref="DeltaArchiveTransfer"/>).
/// </summary>
internal abstract class PackTransfer
{
    protected PackTransfer(AssetHotUpdateData pack, string unpackFolder)
    {
        Pack = pack;
        UnpackFolder = unpackFolder;
    }

    /// <summary>The pack transferred.</summary>
    public AssetHotUpdateData Pack { get; }

    /// <summary>The empty folder the pack's entries go to, before it replaces the pack's folder whole.</summary>
    public string UnpackFolder { get; }

    /// <summary>Bytes received by the current request, for the speed line.</summary>
    public abstract ulong ReceivedBytes { get; }

    /// <summary>Bytes of the pack on hand, kept prefixes included, for the progress bar.</summary>
    public abstract long BytesOnHand { get; }

    /// <summary>Bytes this transfer will bring in all, for the progress bar: the archive, or what a plan fetches of it.</summary>
    public virtual long ExpectedBytes => Pack.AssetSize;

    /// <summary>Starts the transfer; it reports to <paramref name="round"/> on the main thread (the unpacking's end from a worker).</summary>
    public abstract void Start(TransferRound round);
}
