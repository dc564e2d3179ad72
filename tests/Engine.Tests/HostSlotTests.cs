/*
 * Checks that a HostSlot keeps one value per game host and that the current host follows the flow
 * of execution into tasks and threads. The tests open TestHosts side by side or one after the
 * other and read the same slot from each, then do likewise with log lines. A slot's value is made
 * by its factory when a host has none yet.
 */
using Engine.Logging;
using Engine.Testing;

namespace Engine.Tests;

public sealed class HostSlotTests
{
    /// <summary>
    /// Static, yet not shared state: the list reached through Value belongs to the host current in
    /// the calling flow.
    /// </summary>
    private static readonly HostSlot<List<string>> Notes = new(() => new());

    [Fact]
    public async Task Each_host_keeps_its_own_value_and_what_it_starts_sees_that_host()
    {
        using var first = new TestHost();
        Notes.Value.Add("first");
        string? seenOnPool = null;
        string? seenOnThread = null;
        await Task.Run(() => seenOnPool = string.Join(",", Notes.Value));
        var thread = new Thread(() => seenOnThread = string.Join(",", Notes.Value));
        thread.Start();
        thread.Join();

        // Another flow with a host of its own: a fresh world, which leaves the first one alone.
        string? seenBeside = null;
        // The host opened inside this task is current only there, so the outer flow returns to the
        // first host with its list unchanged.
        await Task.Run(() =>
        {
            using var beside = new TestHost();
            Notes.Value.Add("beside");
            seenBeside = string.Join(",", Notes.Value);
        });

        Assert.Equal("first", seenOnPool);
        Assert.Equal("first", seenOnThread);
        Assert.Equal("beside", seenBeside);
        Assert.Equal(["first"], Notes.Value);
        Assert.Same(GameHost.Current, first.Host);

        first.Dispose();
        // The new host must start with an empty list, not the "first" left by the ended one.
        using var next = new TestHost();
        Assert.Empty(Notes.Value);
    }

    [Fact]
    public void A_value_the_host_owns_is_disposed_when_the_host_ends_and_not_before()
    {
        var owned = new HostSlot<Owned>(() => new Owned(), disposeWithHost: true);
        var kept = new HostSlot<Owned>(() => new Owned());
        var host = new TestHost();
        // Reading Value creates the object, so both must be read before the host ends.
        Owned value = owned.Value;
        Owned other = kept.Value;
        Assert.False(value.Disposed);

        host.Dispose();

        Assert.True(value.Disposed);
        Assert.False(other.Disposed);
    }

    [Fact]
    public async Task Lines_logged_in_one_hosts_flow_reach_that_host_only()
    {
        using var mine = new TestHost();
        await Task.Run(() =>
        {
            using var beside = new TestHost();
            LogConsole.Info("written beside");
            Assert.Contains("written beside", beside.LogTexts);
        });

        LogConsole.Info("written here");

        Assert.Contains("written here", mine.LogTexts);
        Assert.DoesNotContain("written beside", mine.LogTexts);
        // RecentLines is read in this test's flow and so must show this host's lines, without
        // those from beside.
        Assert.DoesNotContain(LogConsole.RecentLines(), l => l.Text == "written beside");
    }

    private sealed class Owned : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
