namespace Engine;

/// <summary>
/// One piece of the state behind a static API, kept by the current <see cref="GameHost"/>: each
/// host starts from the initial value, so a new host is a fresh world and hosts side by side (tests
/// running in parallel) never see each other's. With no host running, the value is kept for the
/// process (tools, and code that runs before or after a host).
/// </summary>
/// <typeparam name="T">The value's type.</typeparam>
public sealed class HostSlot<T>
{
    private readonly Func<T> initial;

    /// <summary>Creates a slot whose value starts as <paramref name="initial"/> gives it (default when null).</summary>
    /// <param name="initial">Makes the starting value; run once per host, on first use.</param>
    /// <param name="disposeWithHost">The value is disposed when its host is, after every scene object is gone.</param>
    public HostSlot(Func<T>? initial = null, bool disposeWithHost = false)
    {
        this.initial = initial ?? (() => default!);
        DisposeWithHost = disposeWithHost;
    }

    /// <summary>Whether the host disposes the value when it ends.</summary>
    public bool DisposeWithHost { get; }

    /// <summary>The current host's value.</summary>
    public T Value
    {
        get => (T)Store.Get(this)!;
        set => Store.Set(this, value);
    }

    /// <summary>The value of one host, whether or not it is the current one.</summary>
    public T ValueOf(GameHost host) => (T)host.Slots.Get(this)!;

    internal object? MakeInitial() => initial();

    private static SlotStore Store => GameHost.Current?.Slots ?? SlotStore.Process;
}
