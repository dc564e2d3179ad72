namespace Engine.Window.Tests;

/// <summary>The server's presses against the library's: a click is added only for a press the library never reported.</summary>
public sealed class LostClicksTests
{
    // One frame a word: the server's new presses, then its button (d down, u up), then the
    // library's press (P) or none (-), then its button (d, u).
    [Theory]
    [InlineData("1u-u 0u-u", 1)] // a tap read in one poll: lost there, added a frame later
    [InlineData("2u-u 0u-u", 2)]
    [InlineData("1dPd 0u-u", 0)] // a press the library saw
    [InlineData("1u-u 0uPd 0u-u", 0)] // the library a poll behind the server
    [InlineData("0uPd 1u-u 0u-u", 0)] // the server a poll behind the library
    [InlineData("1d-u 0d-u 0u-u 0u-u", 1)] // held on the server while the library missed it: added once both are up a poll
    [InlineData("0uPd 0u-u 0u-u 1u-u 0u-u", 1)] // a press the server never reported, then a lost tap
    public void Only_a_press_the_library_never_reported_adds_a_click(string frames, int added)
    {
        var lost = new LostClicks();
        int total = 0;
        foreach (string f in frames.Split(' '))
        {
            total += lost.Frame(f[0] - '0', f[1] == 'd', f[2] == 'P', f[3] == 'd');
        }

        Assert.Equal(added, total);
    }
}
