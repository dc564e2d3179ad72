/*
 * Covers UnpackWorkers, which runs queued actions on a limited number of threads and ties each
 * action to the GameHost that was current when it was queued. One test overfills the workers to
 * measure how many run together; the other lets two hosts compete for them. Both hold work back
 * with a ManualResetEventSlim, so the state in between can be read before the release.
 */
using System.Collections.Concurrent;
using Engine;
using Engine.Testing;

namespace Inner.Tests.ResourceUpdate;

public class UnpackWorkersTests
{
    [Fact]
    public void Queued_work_all_runs_off_the_thread_pool_and_never_more_at_once_than_the_workers()
    {
        // Three more items than workers: only with a surplus could mostAtOnce rise above Count and
        // expose a missing limit.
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

    [Fact]
    public async Task Work_runs_in_the_flow_of_the_host_that_queued_it_and_each_host_counts_only_its_own()
    {
        using var release = new ManualResetEventSlim();
        var seen = new ConcurrentBag<(string QueuedBy, GameHost? Current)>();
        using var mine = new TestHost();
        GameHost? besideHost = null;
        int besidePending = -1;

        // Another host fills every worker first, so later work meets threads that were busy with its flow.
        await Task.Run(() =>
        {
            using var beside = new TestHost();
            besideHost = beside.Host;
            for (int i = 0; i < UnpackWorkers.Count; i++)
            {
                UnpackWorkers.Queue(() =>
                {
                    seen.Add(("beside", GameHost.Current));
                    release.Wait(TimeSpan.FromSeconds(10));
                });
            }

            besidePending = UnpackWorkers.Pending;
        });
        // Read while the other host's items are still blocked: the count is 0 here and Count over
        // there, because Pending belongs to the current host.
        int minePendingMeanwhile = UnpackWorkers.Pending;
        for (int i = 0; i < UnpackWorkers.Count; i++)
        {
            UnpackWorkers.Queue(() => seen.Add(("mine", GameHost.Current)));
        }

        release.Set();
        Assert.True(SpinWait.SpinUntil(() => seen.Count == 2 * UnpackWorkers.Count && UnpackWorkers.Pending == 0, TimeSpan.FromSeconds(10)), "queued work did not all run");

        Assert.Equal(UnpackWorkers.Count, besidePending);
        Assert.Equal(0, minePendingMeanwhile);
        Assert.All(seen, s => Assert.Same(s.QueuedBy == "mine" ? mine.Host : besideHost, s.Current));
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries only when another thread changed target in between. With target 2 and value 4, a
        // rival writing 3 makes the exchange fail; the next pass reads 3 and stores 4. Had the
        // rival written 5, 4 > 5 would end the loop.
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
