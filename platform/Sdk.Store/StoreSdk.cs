namespace Sdk.Store;

/// <summary>
/// The store SDK of this desktop build. There is no store to reach here, so initialisation only
/// takes the options and keeps every call in <see cref="Calls"/> for whoever needs to see what the
/// game asked for. Like the real one, it returns nothing and reports no outcome to the caller.
/// Safe to call from any thread.
/// </summary>
public static class StoreSdk
{
    private static readonly object Gate = new();
    private static readonly List<StoreInitCall> CallRecord = new();
    private static StoreOptions? current;

    /// <summary>
    /// Where the SDK's own log lines go when <see cref="StoreOptions.EnableLog"/> is on; nothing is
    /// written while it is null. The lines never hold the credentials.
    /// </summary>
    public static Action<string>? LogWriter { get; set; }

    /// <summary>Whether <see cref="Init"/> has run at least once.</summary>
    public static bool IsInitialized
    {
        get { lock (Gate) { return current != null; } }
    }

    /// <summary>A copy of the options of the last initialisation, or null before the first.</summary>
    public static StoreOptions? CurrentOptions
    {
        get { lock (Gate) { return current?.Copy(); } }
    }

    /// <summary>Every initialisation so far, oldest first; changing what it returns changes no record.</summary>
    public static IReadOnlyList<StoreInitCall> Calls
    {
        get { lock (Gate) { return CallRecord.Select(c => c with { Options = c.Options.Copy() }).ToArray(); } }
    }

    /// <summary>
    /// Initialises the SDK with the options. Calling it again initialises it again with the new
    /// options. The record is copied, so changing it afterwards changes nothing here.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="options"/> is null.</exception>
    public static void Init(StoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        StoreOptions taken = options.Copy();
        lock (Gate)
        {
            current = taken;
#pragma warning disable RS0030 // The record says when the call came, in wall-clock time.
            CallRecord.Add(new StoreInitCall(taken.Copy(), DateTimeOffset.UtcNow));
#pragma warning restore RS0030
        }

        if (taken.EnableLog)
        {
            LogWriter?.Invoke($"[StoreSdk] initialised: region {taken.Region}, language {taken.PreferredLanguage}.");
        }
    }

    /// <summary>Forgets every recorded call and the initialisation (a test starting afresh).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            CallRecord.Clear();
            current = null;
        }
    }
}
