using Engine.Platform;

namespace Engine.Tests;

/// <summary>
/// Starting a host runs the start-up hooks of the assemblies built on the engine, found in their
/// metadata: nested and private ones too, each once, in the starting flow, and none the host
/// cannot call.
/// </summary>
public sealed class StartupHooksTests
{
    private static readonly System.Collections.Concurrent.ConcurrentQueue<(string Hook, GameHost? Host)> Ran = new();

    [Fact]
    public void Starting_a_host_runs_each_callable_hook_once_in_its_flow()
    {
        using var host = new Testing.TestHost();
        host.Host.Start("None");

        var mine = Ran.Where(r => r.Host == host.Host).Select(r => r.Hook).ToList();
        Assert.Equal([nameof(Hooks.Nested.Counts)], mine);
    }

    private static class Hooks
    {
        [StartupHook]
        internal static void TakesAValue(int value) => Ran.Enqueue((nameof(TakesAValue) + value, GameHost.Current));

        internal static class Nested
        {
            [StartupHook]
            internal static void Counts() => Ran.Enqueue((nameof(Counts), GameHost.Current));
        }
    }

    private sealed class Instance
    {
        [StartupHook]
        internal void OfAnInstance() => Ran.Enqueue((nameof(OfAnInstance), GameHost.Current));
    }
}
