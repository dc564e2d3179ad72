using Engine.Tasks;

namespace Engine.Web;

/// <summary>
/// One HTTP (or file://, jar:file://) request. I/O runs asynchronously on the shared client; frame
/// tasks yield the request and resume in the first frame in which it is done.
/// </summary>
public sealed class WebRequest : IFrameWait
{
    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource cancel = new();
    private long received;
    private volatile bool isDone;
    private volatile bool aborted;

    /// <summary>Creates a request; nothing is sent before <see cref="Send"/>.</summary>
    public WebRequest(string url, string method, DownloadHandler? download = null, UploadHandler? upload = null)
    {
        Url = url;
        Method = method.ToUpperInvariant();
        Download = download ?? new DownloadHandler();
        Upload = upload;
    }

    /// <summary>The address.</summary>
    public string Url { get; }

    /// <summary>GET, HEAD or POST.</summary>
    public string Method { get; }

    /// <summary>Seconds of engine time until the request gives up; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    /// <summary>The body sent, if any.</summary>
    public UploadHandler? Upload { get; }

    /// <summary>Where the response body goes.</summary>
    public DownloadHandler Download { get; }

    /// <summary>True once the request has ended, whatever the outcome.</summary>
    public bool IsDone => isDone;

    /// <summary>The outcome; <see cref="WebRequestResult.InProgress"/> until done.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>A description of the failure, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Why the request failed, for what a user is told; <see cref="WebFailure.None"/> on success.</summary>
    public WebFailure Failure { get; private set; }

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes received so far.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref received);

    /// <summary>Whether the request has been sent.</summary>
    public bool IsSent { get; private set; }

    /// <summary>The headers the request sends.</summary>
    public IReadOnlyDictionary<string, string> RequestHeaders => requestHeaders;

    bool IFrameWait.KeepWaiting => !isDone;

    internal double Deadline { get; private set; } = double.PositiveInfinity;

    /// <summary>The User-Agent of every HTTP request that does not set its own; the application names itself here.</summary>
    public static string UserAgent { get; set; } = DefaultUserAgent();

    /// <summary>A GET request.</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A HEAD request.</summary>
    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A POST of a body with a content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType) => new(url, "POST", null, new UploadHandler(body, contentType));

    /// <summary>A GET whose body is opened as an asset bundle.</summary>
    public static WebRequest GetAssetBundle(string url) => new(url, "GET", new AssetBundleDownloadHandler());

    /// <summary>Sets a header to send.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (IsSent)
        {
            throw new InvalidOperationException("Headers cannot change once the request is sent.");
        }

        requestHeaders[name] = value;
    }

    /// <summary>A response header, or null when absent.</summary>
    public string? GetResponseHeader(string name)
    {
        lock (responseHeaders)
        {
            return responseHeaders.TryGetValue(name, out var v) ? v : null;
        }
    }

    /// <summary>Every response header.</summary>
    public IReadOnlyDictionary<string, string> GetResponseHeaders()
    {
        lock (responseHeaders)
        {
            return new Dictionary<string, string>(responseHeaders, StringComparer.OrdinalIgnoreCase);
        }
    }

    /// <summary>Sends the request and returns it, ready to be yielded.</summary>
    public WebRequest Send()
    {
        if (IsSent)
        {
            throw new InvalidOperationException("A request is sent once.");
        }

        IsSent = true;
        var host = GameHost.Current;
        if (Timeout > 0)
        {
            if (host != null)
            {
                Deadline = host.ClockNow + Timeout;
                host.TrackTimeout(this);
            }
            else
            {
                cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
            }
        }

        if (!Uri.TryCreate(Url, UriKind.Absolute, out _))
        {
            Finish(WebRequestResult.ConnectionError, $"'{Url}' is not an absolute address", WebFailure.Refused);
            return this;
        }

        _ = Task.Run(() => WebTransport.RunAsync(this, cancel.Token));
        return this;
    }

    /// <summary>Gives up on the request; it ends at once as a connection error.</summary>
    public void Abort()
    {
        if (!isDone)
        {
            aborted = true;
            Finish(WebRequestResult.ConnectionError, "Request aborted", WebFailure.Aborted);
            cancel.Cancel();
        }
    }

    // The request ends now, whether or not its transfer notices the cancellation.
    internal void TimeOut()
    {
        if (!isDone)
        {
            Finish(WebRequestResult.ConnectionError, "Request timeout", WebFailure.TimedOut);
            cancel.Cancel();
        }
    }

    internal void AddReceived(int count) => Interlocked.Add(ref received, count);

    internal void SetResponse(long status, HttpResponseMessage response)
    {
        ResponseCode = status;
        lock (responseHeaders)
        {
            foreach (var h in response.Headers)
            {
                responseHeaders[h.Key] = string.Join(", ", h.Value);
            }

            foreach (var h in response.Content.Headers)
            {
                responseHeaders[h.Key] = string.Join(", ", h.Value);
            }
        }
    }

    internal void SetLocalResponse(long length)
    {
        ResponseCode = 200;
        lock (responseHeaders)
        {
            responseHeaders["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    internal void FinishCancelled() => Finish(WebRequestResult.ConnectionError, aborted ? "Request aborted" : "Request timeout", aborted ? WebFailure.Aborted : WebFailure.TimedOut);

    internal void Finish(WebRequestResult result, string? error, WebFailure failure = WebFailure.None)
    {
        lock (cancel)
        {
            if (isDone)
            {
                return;
            }

            Result = result;
            Error = result == WebRequestResult.Success ? null : error;
            Failure = result switch
            {
                WebRequestResult.Success => WebFailure.None,
                _ when failure != WebFailure.None => failure,
                WebRequestResult.ProtocolError => WebFailure.ErrorStatus,
                WebRequestResult.DataProcessingError => WebFailure.Unusable,
                _ => WebFailure.ConnectionBroken,
            };
            isDone = true;
        }
    }

    private static string DefaultUserAgent()
    {
        var name = (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(WebRequest).Assembly).GetName();
        return $"{name.Name}/{name.Version?.ToString(3) ?? "0.0.0"}";
    }
}
