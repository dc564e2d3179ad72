/*
 * Fills one shared delegate slot from parallel threads, then removes from it in the same way,
 * checking the invocation list after each phase.
 */
using Bridge.Adapter.SDK;

namespace SupportBridge.Tests.SdkAdapters;

public sealed class AtomicHandlersTests
{
    [Fact]
    public void Handlers_added_and_removed_from_many_threads_at_once_are_all_kept_track_of()
    {
        Action? slot = null;
        Action[] handlers = Enumerable.Range(0, 4_000).Select(_ => (Action)(() => { })).ToArray();

        Parallel.ForEach(handlers, h => AtomicHandlers.Add(ref slot, h));
        // An unsynchronised read-combine-write would lose adds when threads overlap, leaving fewer
        // than 4,000 entries.
        Assert.Equal(handlers.Length, slot!.GetInvocationList().Length);

        Parallel.ForEach(handlers.Take(3_000), h => AtomicHandlers.Remove(ref slot, h));
        Assert.Equal(handlers.Skip(3_000).ToHashSet(), slot!.GetInvocationList().Cast<Action>().ToHashSet());
    }
}
