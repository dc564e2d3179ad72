namespace Engine.Window;

/// <summary>
/// Finds the clicks the graphics library missed: it reports the button's press only when the
/// button is down at a poll, so a press and release read in one poll are lost there. The X server's
/// count of presses (<see cref="RawButtonEvents"/>) says they happened. The two are read on separate
/// connections, so either may be a poll ahead of the other: a missing press is taken for lost only
/// when it is still missing after one more poll of the library, with the button up on both sides.
/// </summary>
internal sealed class LostClicks
{
    private long rawPresses;
    private long seenPresses;
    private int framesMissing;
    private int framesAhead;

    /// <summary>
    /// Takes one frame's reading and returns how many clicks to add in it: <paramref name="rawPresses"/>
    /// of the server since the last frame (counted while the pointer was over the window),
    /// <paramref name="rawDown"/> the button's state there, and what the library reported.
    /// </summary>
    public int Frame(int rawPresses, bool rawDown, bool libraryPressed, bool libraryDown)
    {
        this.rawPresses += rawPresses;
        if (libraryPressed)
        {
            seenPresses++;
        }

        long missing = this.rawPresses - seenPresses;
        framesAhead = missing < 0 ? framesAhead + 1 : 0;
        if (framesAhead >= 2)
        {
            // Presses the server never reported to us (the pointer left as they came): forget them.
            seenPresses = this.rawPresses;
            framesAhead = 0;
        }

        if (missing <= 0 || rawDown || libraryDown)
        {
            framesMissing = 0;
            return 0;
        }

        if (++framesMissing < 2)
        {
            return 0;
        }

        framesMissing = 0;
        seenPresses += missing;
        return (int)missing;
    }
}
