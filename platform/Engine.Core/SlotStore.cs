using System.Collections.Concurrent;

namespace Engine;

/// <summary>The values of the <see cref="HostSlot{T}"/>s of one host (or of the process, with no host).</summary>
internal sealed class SlotStore
{
    private readonly ConcurrentDictionary<object, object?> values = new(ReferenceEqualityComparer.Instance);
    private readonly List<IDisposable> owned = new();
    private bool disposed;

    /// <summary>The store used while no host is running.</summary>
    public static SlotStore Process { get; } = new();

    public object? Get<T>(HostSlot<T> slot)
    {
        if (values.TryGetValue(slot, out object? value))
        {
            return value;
        }

        // The initial value is made under the lock, so that two threads never make two of it.
        lock (owned)
        {
            if (values.TryGetValue(slot, out value))
            {
                return value;
            }

            value = slot.MakeInitial();
            values[slot] = value;
            Own(slot.DisposeWithHost, value);
            return value;
        }
    }

    public void Set<T>(HostSlot<T> slot, T value)
    {
        lock (owned)
        {
            values[slot] = value;
            Own(slot.DisposeWithHost, value);
        }
    }

    /// <summary>Disposes the values that the host owns, newest first.</summary>
    public void DisposeOwned()
    {
        IDisposable[] toDispose;
        lock (owned)
        {
            disposed = true;
            toDispose = owned.ToArray();
            owned.Clear();
        }

        for (int i = toDispose.Length - 1; i >= 0; i--)
        {
            toDispose[i].Dispose();
        }
    }

    // Under the lock. A value made after the host ended is disposed at once: nothing would end it later.
    private void Own(bool disposeWithHost, object? value)
    {
        if (!disposeWithHost || value is not IDisposable disposable || owned.Contains(disposable))
        {
            return;
        }

        if (disposed)
        {
            disposable.Dispose();
            return;
        }

        owned.Add(disposable);
    }
}
