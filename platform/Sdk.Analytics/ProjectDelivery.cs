namespace Sdk.Analytics;

/// <summary>
/// The worker's side of one project: where its batches go and how its deliveries stand. The
/// receiver is written under the worker's lock; everything else belongs to the worker thread.
/// </summary>
internal sealed class ProjectDelivery
{
    public ProjectDelivery(string key, string appId, BatchFolder folder, Uri endpoint, Backoff retry)
    {
        Key = key;
        AppId = appId;
        Folder = folder;
        Endpoint = endpoint;
        Retry = retry;
    }

    public string Key { get; }

    public string AppId { get; }

    public BatchFolder Folder { get; }

    /// <summary>The address the batches are posted to.</summary>
    public Uri Endpoint { get; set; }

    /// <summary>Whether the folder has been read for batches of an earlier run.</summary>
    public bool Opened { get; set; }

    /// <summary>The batches on disk not yet delivered, oldest first.</summary>
    public SortedSet<string> Pending { get; } = new(StringComparer.Ordinal);

    /// <summary>When the next delivery may be tried after a failed one.</summary>
    public Backoff Retry { get; }
}
