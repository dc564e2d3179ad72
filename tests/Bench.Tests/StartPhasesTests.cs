/*
 * Feeds made-up App log lines with arrival times to StartPhases and checks the seven phases and
 * the overlaps it reads from them. The phases must add up to the moment of the hand-over even when
 * unpacking runs beside the downloads or the downloads begin during the splash; such double use of
 * time is reported by OverlapOf instead.
 */
using Bench.Launch;

namespace Bench.Tests;

/// <summary>The phases of a start, read from the arrival of the App's lines, stay honest when its work overlaps.</summary>
public sealed class StartPhasesTests
{
    // A first start whose largest archive is unpacked as it arrives: entries are written before it is whole.
    private static readonly (double At, string Text)[] Streamed =
    {
        (2.50, "INFO  <b>[GameEntry]</b> : game start!"),
        (2.52, "INFO  <b>[AppResHotUpdate]</b> : Need update res size : 1 byte, need size : 1 M, diskRemain : 9 M"),
        (2.70, "INFO  <b>[EditorResHotUpdate]</b> : unzip finished : art/a.png"),
        (3.10, "INFO  <b>[AppResHotUpdate]</b> : download pack1 success, try create thread to unzip files."),
        (3.30, "INFO  <b>[AppResHotUpdate]</b> : download pack0 success, try create thread to unzip files."),
        (3.35, "INFO  <b>[EditorResHotUpdate]</b> : pack0 unzip finished : True"),
        (3.35, "INFO  <b>[AppResHotUpdate]</b> : unzip pack0 finished."),
        (3.50, "INFO  <b>[AppResHotUpdate]</b> : unzip pack1 finished."),
        (3.60, "INFO  <b>[AppResHotUpdate]</b> : all asset download over, write config to local."),
        (3.70, "INFO  <b>[ScriptHotUpdate]</b> : HotUpdate dll assembly load over."),
        (3.80, "INFO  App: handed over to the game after 3.70 s."),
    };

    /// <summary>
    /// Each phase runs from one mark to the next: the last download ends at 3.30, 0.78 after the
    /// size line at 2.52, and the last pack is unpacked 0.20 later, at 3.50. Unpacking began at
    /// 2.70, so it overlaps the transfer by 0.60, and the data work lasts from 2.52 to 3.60, which
    /// is 1.08.
    /// </summary>
    [Fact]
    public void Phases_follow_one_another_to_the_hand_over_and_the_overlap_is_told_apart()
    {
        AppRun run = Run(Streamed);

        double[] phases = StartPhases.OfFirstStart(run);

        Assert.Equal(new[] { 2.50, 0.02, 0.78, 0.20, 0.10, 0.10, 0.10 }, phases.Select(p => Math.Round(p, 2)));
        Assert.Equal(3.80, phases.Sum(), 6);
        var overlap = StartPhases.OverlapOf(run);
        Assert.Equal(0.60, overlap.UnpackBesideTransfer, 6);
        Assert.Equal(0, overlap.TransferInSplash, 6);
        Assert.Equal(1.08, overlap.DataSeconds, 6);
    }

    /// <summary>
    /// The splash ends at 2.40 and the size line comes at 1.00, so the second phase is 0 rather
    /// than negative. The overlap is 1.40, and the data work is 3.60 - 1.00 = 2.60.
    /// </summary>
    [Fact]
    public void Downloads_begun_during_the_splash_are_counted_once_and_said_to_overlap_it()
    {
        // The plan's size line before the splash's end: the downloads began while the splash played.
        var lines = Streamed.Select(l => l.Text.Contains("Need update res size", StringComparison.Ordinal) ? (1.00, l.Text) : l)
            .Append((2.40, "INFO  <b>[SplashScreen]</b> : splash over, the loading screen follows"))
            .OrderBy(l => l.Item1).ToArray();
        AppRun run = Run(lines);

        double[] phases = StartPhases.OfFirstStart(run);
        var overlap = StartPhases.OverlapOf(run);

        Assert.Equal(3.80, phases.Sum(), 6);
        Assert.Equal(2.40, phases[0], 6);
        Assert.Equal(0, phases[1], 6);
        Assert.Equal(1.40, overlap.TransferInSplash, 6);
        Assert.Equal(2.60, overlap.DataSeconds, 6);
    }

    /// <summary>
    /// The row for art/finished. shows that the ending alone does not decide: a file's name can end
    /// the same way.
    /// </summary>
    [Theory]
    [InlineData("INFO  <b>[AppResHotUpdate]</b> : unzip pack3 finished.", true)]
    [InlineData("INFO  <b>[AppResHotUpdate]</b> : unzip pack3 finished.  ", true)]
    [InlineData("INFO  <b>[EditorResHotUpdate]</b> : pack3 unzip finished : True", false)]
    [InlineData("INFO  <b>[EditorResHotUpdate]</b> : unzip finished : art/finished.", false)]
    [InlineData("INFO  <b>[AppResHotUpdate]</b> : unzip pack3 as it arrived stopped (the download ended): unpacked again from the complete file.", false)]
    public void Only_a_packs_own_end_of_unpacking_ends_the_unpacking(string line, bool ends)
    {
        Assert.Equal(ends, StartPhases.IsPackUnpacked(line));
    }

    /// <summary>
    /// 3.80 and 3.70 repeat the arrival time and the text of the hand-over line in Streamed, so
    /// they must change together with it.
    /// </summary>
    private static AppRun Run(IEnumerable<(double At, string Text)> lines) =>
        new(0, lines.Select(l => new TimedLine(l.At, l.Text)).ToList(), 3.80, 3.70, 0, null);
}
