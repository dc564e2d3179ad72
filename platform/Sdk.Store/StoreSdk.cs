using Engine;

namespace Sdk.Store;

/// <summary>
/// The store SDK of this desktop build. There is no store to reach here, so initialisation only
/// takes the options and keeps every call in <see cref="Calls"/> for whoever needs to see what the
/// game asked for. Like the real one, it returns nothing and reports no outcome to the caller.
/// Safe to call from any thread.
/// </summary>
public static class StoreSdk
{
    // Each host has an SDK of its own, as each process on a device has one.
    private static readonly HostSlot<StoreSdkState> Slot = new(() => new StoreSdkState());

    /// <summary>
    /// Where the SDK's own log lines go when <see cref="StoreOptions.EnableLog"/> is on; nothing is
    /// written while it is null. The lines never hold the credentials.
    /// </summary>
    public static Action<string>? LogWriter
    {
        get => State.LogWriter;
        set => State.LogWriter = value;
    }

    /// <summary>Whether <see cref="Init"/> has run at least once.</summary>
    public static bool IsInitialized
    {
        get { var s = State; lock (s.Gate) { return s.Current != null; } }
    }

    /// <summary>A copy of the options of the last initialisation, or null before the first.</summary>
    public static StoreOptions? CurrentOptions
    {
        get { var s = State; lock (s.Gate) { return s.Current?.Copy(); } }
    }

    /// <summary>Every initialisation so far, oldest first; changing what it returns changes no record.</summary>
    public static IReadOnlyList<StoreInitCall> Calls
    {
        get { var s = State; lock (s.Gate) { return s.CallRecord.Select(c => c with { Options = c.Options.Copy() }).ToArray(); } }
    }

    private static StoreSdkState State => Slot.Value;

    /// <summary>
    /// Initialises the SDK with the options. Calling it again initialises it again with the new
    /// options. The record is copied, so changing it afterwards changes nothing here.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="options"/> is null.</exception>
    public static void Init(StoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        StoreOptions taken = options.Copy();
        var s = State;
        lock (s.Gate)
        {
            s.Current = taken;
#pragma warning disable RS0030 // The record says when the call came, in wall-clock time.
            s.CallRecord.Add(new StoreInitCall(taken.Copy(), DateTimeOffset.UtcNow));
#pragma warning restore RS0030
        }

        if (taken.EnableLog)
        {
            LogWriter?.Invoke($"[StoreSdk] initialised: region {taken.Region}, language {taken.PreferredLanguage}.");
        }
    }
}
