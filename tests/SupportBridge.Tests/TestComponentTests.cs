/*
 * Checks that a Test component logs its numbers in ascending order, once, on a frame after it was
 * added.
 */
namespace SupportBridge.Tests;

public sealed class TestComponentTests : HostTest
{
    [Fact]
    public void Logs_its_numbers_sorted_once_when_it_starts()
    {
        Host.Step();
        var test = Host.CreateObject("Dev").AddComponent<Test>();
        test.Numbers = [10, -3, 7, 7, 0];
        Assert.Empty(Host.Logs);

        // Three frames, not one, so that a repeated log would add entries and fail the exact list
        // below.
        Host.StepFrames(3);

        Assert.Equal(["<b>[Test]</b> : -3, 0, 7, 7, 10"], Host.LogTexts);
        // Sorting must leave the caller's array in its given order.
        Assert.Equal([10, -3, 7, 7, 0], test.Numbers);
    }

    [Fact]
    public void Its_default_numbers_come_out_in_order()
    {
        Host.CreateObject("Dev").AddComponent<Test>();
        Host.Step();
        Assert.Equal(["<b>[Test]</b> : 1, 2, 3, 5, 7, 8, 9"], Host.LogTexts);
    }
}
