namespace Inner.Tests.ResourceUpdate;

public class UnpackWorkersTests
{
    [Fact]
    public void Queued_work_all_runs_off_the_thread_pool_and_never_more_at_once_than_the_workers()
    {
        int queued = UnpackWorkers.Count + 3;
        int running = 0;
        int mostAtOnce = 0;
        int onPool = 0;
        using var release = new ManualResetEventSlim();
        using var done = new CountdownEvent(queued);
        for (int i = 0; i < queued; i++)
        {
            UnpackWorkers.Queue(() =>
            {
                int now = Interlocked.Increment(ref running);
                InterlockedMax(ref mostAtOnce, now);
                if (Thread.CurrentThread.IsThreadPoolThread)
                {
                    Interlocked.Increment(ref onPool);
                }

                release.Wait(TimeSpan.FromSeconds(10));
                Interlocked.Decrement(ref running);
                done.Signal();
            });
        }

        // Let every worker reach its item before any is released.
        SpinWait.SpinUntil(() => Volatile.Read(ref running) == UnpackWorkers.Count, TimeSpan.FromSeconds(10));
        release.Set();

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "queued work did not all run");
        Assert.InRange(mostAtOnce, 1, UnpackWorkers.Count);
        Assert.Equal(0, onPool);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
