using Engine;

namespace Bridge.HotUpdate;

/// <summary>
/// The cached configuration's text, read from the data folder once per start and shared by the
/// signature check of the served configuration and the update, which compares against it.
/// </summary>
public static class CachedManifest
{
    private static readonly HostSlot<Task<Contents>?> Reading = new();

    /// <summary>The read, started on a worker at the first call of this start (main thread).</summary>
    public static Task<Contents> ReadAsync()
    {
        if (Reading.Value is { } started)
        {
            return started;
        }

        string path = Path.Combine(FileSystem.FileSystem.Current.PersistantPath(), SignedManifest.CachedFileName);
        var reading = Task.Run(() => Read(path));
        Reading.Value = reading;
        return reading;
    }

    /// <summary>The launcher has replaced the file with <paramref name="text"/>: later reads of this start give that.</summary>
    public static void Replaced(string text) => Reading.Value = Task.FromResult(new Contents(true, text));

    private static Contents Read(string path)
    {
        try
        {
            return File.Exists(path) ? new Contents(true, File.ReadAllText(path)) : new Contents(false, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Present but unreadable: it counts as absent, and the update says why.
            return new Contents(true, null);
        }
    }

    /// <summary>Whether the file exists, and its text (null when it cannot be read).</summary>
    public readonly record struct Contents(bool Exists, string? Text);
}
