using Engine.Bundles;
using Engine.Web;

namespace Bridge.FileSystem;

/// <summary>
/// The asynchronous reads that every platform's file system shares: one web GET on the path's
/// absolute URI (a plain path becomes file://, a package-asset URL keeps its scheme).
/// </summary>
internal static class WebReads
{
    public static FrameTask ReadAllText(string filePath, Action<string>? callback)
    {
        WebRequest? request = Send(filePath, WebRequest.Get);
        if (request == null)
        {
            yield break;
        }

        yield return request;
        if (request.Result == WebRequestResult.Success && callback != null)
        {
            callback(request.Download.Text);
        }
    }

    public static FrameTask ReadAllBytes(string filePath, Action<byte[]>? callback)
    {
        WebRequest? request = Send(filePath, WebRequest.Get);
        if (request == null)
        {
            yield break;
        }

        yield return request;
        if (request.Result == WebRequestResult.Success && callback != null)
        {
            callback(request.Download.Data);
        }
    }

    public static FrameTask LoadAssetBundle(string filePath, Action<AssetBundle>? bundleCb)
    {
        WebRequest? request = Send(filePath, WebRequest.GetAssetBundle);
        if (request == null)
        {
            yield break;
        }

        yield return request;
        if (request.Result == WebRequestResult.Success && bundleCb != null
            && request.Download is AssetBundleDownloadHandler { Bundle: { } bundle })
        {
            bundleCb(bundle);
        }
    }

    /// <summary>
    /// Sends the request, or returns null for a path that is no absolute URI: like every other
    /// failure of these reads, that is reported only by the callback not being called.
    /// </summary>
    private static WebRequest? Send(string filePath, Func<string, WebRequest> create)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return null;
        }

        // A local path is escaped into its URI; parsed as a URI, "%41" in a folder name would read "A".
        if (Path.IsPathFullyQualified(filePath))
        {
            return create(FileUri.FromPath(filePath)).Send();
        }

        return Uri.TryCreate(filePath, UriKind.Absolute, out var uri) ? create(uri.AbsoluteUri).Send() : null;
    }
}
