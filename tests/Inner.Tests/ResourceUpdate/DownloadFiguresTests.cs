namespace Inner.Tests.ResourceUpdate;

public class DownloadFiguresTests
{
    private const ulong MB = 1024 * 1024;
    private const long LMB = 1024 * 1024;

    [Theory]
    [InlineData(3 * MB / 2, 0UL, 3 * LMB / 2, 10 * LMB, "下载更新资源，下载速度：3.0M/s，剩余8.5M/10.0M")]

    // A kept prefix is on hand but was not received in this half second.
    [InlineData(5 * MB, 4 * MB, 7 * LMB, 12 * LMB, "下载更新资源，下载速度：2.0M/s，剩余5.0M/12.0M")]

    // Restarted downloads count from 0 again: the total dropped, no negative or wrapped speed.
    [InlineData(1 * MB, 4 * MB, 1 * LMB, 10 * LMB, "下载更新资源，下载速度：0.0M/s，剩余9.0M/10.0M")]

    // More on hand than the manifest announced: nothing remains, never a negative figure.
    [InlineData(0UL, 0UL, 11 * LMB, 10 * LMB, "下载更新资源，下载速度：0.0M/s，剩余0.0M/10.0M")]
    [InlineData(0UL, 0UL, 0L, 0L, "下载更新资源，下载速度：0.0M/s，剩余0.0M/0.0M")]
    public void The_speed_line_shows_the_last_half_second_what_remains_and_the_total(ulong received, ulong before, long onHand, long total, string line)
    {
        Assert.Equal(line, AppResHotUpdate.SpeedText(received, before, onHand, total));
    }

    [Theory]
    [InlineData(0L, 100L, 0f)]
    [InlineData(50L, 100L, 0.5f)]
    [InlineData(150L, 100L, 1f)]
    [InlineData(10L, 0L, 0f)]
    [InlineData(10L, -5L, 0f)]
    public void The_bar_is_on_hand_over_total_at_most_full_and_empty_without_a_total(long onHand, long total, float fill)
    {
        float shown = AppResHotUpdate.Progress(onHand, total);
        Assert.Equal(fill, shown);
        Assert.True(float.IsFinite(shown));
    }
}
