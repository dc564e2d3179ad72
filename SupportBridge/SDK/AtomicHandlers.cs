namespace Bridge.Adapter.SDK;

/// <summary>
/// Adds and removes event handlers without a lock: the new handler list is computed from the one
/// read and stored only if that one is still in place, retried until it is.
/// </summary>
internal static class AtomicHandlers
{
    /// <summary>Adds <paramref name="handler"/> to the list in <paramref name="slot"/>.</summary>
    public static void Add<T>(ref T? slot, T? handler)
        where T : Delegate
    {
        T? seen;
        do
        {
            seen = Volatile.Read(ref slot);
        }
        while (Interlocked.CompareExchange(ref slot, (T?)Delegate.Combine(seen, handler), seen) != seen);
    }

    /// <summary>Removes the last occurrence of <paramref name="handler"/> from the list in <paramref name="slot"/>.</summary>
    public static void Remove<T>(ref T? slot, T? handler)
        where T : Delegate
    {
        T? seen;
        do
        {
            seen = Volatile.Read(ref slot);
        }
        while (Interlocked.CompareExchange(ref slot, (T?)Delegate.Remove(seen, handler), seen) != seen);
    }
}
