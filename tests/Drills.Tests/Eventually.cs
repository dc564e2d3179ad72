namespace Drills.Tests;

/// <summary>Waiting for something another process or thread does.</summary>
public static class Eventually
{
    /// <summary>Waits until <paramref name="condition"/> holds; fails with <paramref name="what"/>() after <paramref name="seconds"/>.</summary>
    public static void Until(Func<bool> condition, Func<string> what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail(what());
            }

            Thread.Sleep(20);
        }
    }
}
