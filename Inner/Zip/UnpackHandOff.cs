namespace Framework.Inner;

/// <summary>
/// Where an archive read in order as it arrives gives way to runs on other threads once it is whole.
/// The reader claims each entry before it begins it; a take-over stops the reader after the entry it
/// is in and takes every entry it has not begun. Each entry is thus the reader's or the runs', never
/// both and never neither.
/// </summary>
internal sealed class UnpackHandOff
{
    private readonly Lock gate = new();
    private int begun;
    private int stopAt = int.MaxValue;

    /// <summary>
    /// The reader is about to begin the entry at <paramref name="index"/> in archive order (the first
    /// once it has opened its folder); false when the entries from there were taken over, and the
    /// reader stops.
    /// </summary>
    public bool TryBegin(int index)
    {
        lock (gate)
        {
            if (index >= stopAt)
            {
                return false;
            }

            begun = index + 1;
            return true;
        }
    }

    /// <summary>
    /// Gives the entries from the first the reader has not begun to <paramref name="split"/>, and
    /// stops the reader before them when it makes runs of them. Null, leaving the reader to read on,
    /// when it makes none, when the reader has not begun its first entry (it may still be checking
    /// its folder), or after an earlier take-over.
    /// </summary>
    /// <param name="split">The runs of the entries from the given index in archive order, or null for none.</param>
    public ZipArchiveLayout? TakeOver(Func<int, ZipArchiveLayout?> split)
    {
        lock (gate)
        {
            if (begun == 0 || stopAt != int.MaxValue)
            {
                return null;
            }

            var layout = split(begun);
            if (layout != null)
            {
                stopAt = begun;
            }

            return layout;
        }
    }
}
