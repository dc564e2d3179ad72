using Engine.Web;

/// <summary>
/// One file downloaded over HTTP into memory, owned and started by the <see cref="Download"/>
/// component, which stops it when the application leaves the foreground and starts it again on return.
/// </summary>
public abstract class IDownload
{
    /// <summary>Address of the file.</summary>
    protected string url;

    /// <summary>Full path of the cache file; its folder must exist.</summary>
    protected string fileCachePath;

    /// <summary>Receives the whole file.</summary>
    protected Action<byte[]>? successAction;

    /// <summary>Receives an error text.</summary>
    protected Action<string>? failAction;

    /// <summary>Length of the cache file found at the last start that found one.</summary>
    protected long fileCacheLength;

    /// <summary>Bytes received by the current data request; 0 from each start.</summary>
    protected ulong everDownloadBytes;

    /// <summary>The file's full size, from the size answer of the last start.</summary>
    protected long needDownloadBytes;

    /// <summary>The cache file while a data request runs.</summary>
    protected FileStream? fileStream;

    /// <summary>The current data request.</summary>
    protected WebRequest? request;

    /// <summary>Set by each start, cleared by a stop; stays set after a failed size request.</summary>
    protected bool isRunning;

    /// <summary>Set when the data request has completed; never cleared.</summary>
    protected bool isDownloadFinished;

    /// <summary>Stores the address, the cache file path and the two actions.</summary>
    protected IDownload(string url, string fileCachePath, Action<byte[]>? successAction, Action<string>? failAction)
    {
        this.url = url;
        this.fileCachePath = fileCachePath;
        this.successAction = successAction;
        this.failAction = failAction;
        isDownloadFinished = false;
    }

    /// <summary>Whether the data request has completed; a finished download reports nothing more.</summary>
    internal bool IsFinished => isDownloadFinished;

    /// <summary>Bytes of the file this download has on hand (a kept prefix included), for progress that tells the truth.</summary>
    internal virtual long BytesOnHand => (long)GetDownloadSize();

    /// <summary>The cache file's path.</summary>
    internal string CachePath => fileCachePath;

    /// <summary>A frame task that runs (or resumes) the download; it calls one of the actions when it ends.</summary>
    public abstract FrameTask Start();

    /// <summary>Bytes received so far by the current request.</summary>
    public abstract ulong GetDownloadSize();

    /// <summary>Stops the download, keeping what has arrived where the type can.</summary>
    public abstract void StopDownload();

    /// <summary>Reports the download failed when an exception stopped its frame task: its owner must not wait for ever.</summary>
    internal void FailedWith(Exception e)
    {
        isRunning = false;
        failAction?.Invoke("the download stopped: " + e.GetType().Name + ": " + e.Message);
    }
}
