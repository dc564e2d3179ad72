/*
 * Pins down the figures AppResHotUpdate shows during a download. SpeedText turns the bytes gained
 * over half a second into a rate per second, so going from 4 MB to 5 MB reads 2.0M/s.
 */
namespace Inner.Tests.HotUpdate;

public class DownloadFiguresTests
{
    private const ulong MB = 1024 * 1024;

    [Theory]
    [InlineData(3 * MB / 2, 0UL, 10f, "下载更新资源，下载速度：3.0M/s，剩余1.5M/10.0M")]
    [InlineData(5 * MB, 4 * MB, 12.26f, "下载更新资源，下载速度：2.0M/s，剩余5.0M/12.3M")]

    // Restarted downloads count from 0 again: the total dropped, no negative or wrapped speed.
    [InlineData(1 * MB, 4 * MB, 10f, "下载更新资源，下载速度：0.0M/s，剩余1.0M/10.0M")]
    [InlineData(0UL, 0UL, 0f, "下载更新资源，下载速度：0.0M/s，剩余0.0M/0.0M")]
    public void The_speed_line_shows_the_last_half_second_the_received_and_the_total(ulong received, ulong before, float totalMB, string line)
    {
        Assert.Equal(line, AppResHotUpdate.SpeedText(received, before, totalMB));
    }

    [Theory]
    [InlineData(0UL, 100L, 0f)]
    [InlineData(50UL, 100L, 0.5f)]
    [InlineData(150UL, 100L, 1.5f)]
    [InlineData(10UL, 0L, 0f)]
    [InlineData(10UL, -5L, 0f)]
    public void The_bar_is_received_over_total_and_empty_without_a_total(ulong received, long total, float fill)
    {
        // The ratio is not capped, so 150 of 100 gives 1.5, while a total of zero or less gives 0
        // rather than infinity or a negative fill.
        float shown = AppResHotUpdate.Progress(received, total);
        Assert.Equal(fill, shown);
        Assert.True(float.IsFinite(shown));
    }
}
