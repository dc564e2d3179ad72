using Engine.Web;

/// <summary>A plain download into memory: no size request, no range, no cache file.</summary>
public class HotUpdateDownload_Editor : IDownload
{
    /// <summary>Stores the address, the (unused) cache file path and the two actions.</summary>
    public HotUpdateDownload_Editor(string url, string fileCachePath, Action<byte[]>? successAction, Action<string>? failAction)
        : base(url, fileCachePath, successAction, failAction)
    {
    }

    /// <inheritdoc />
    public override FrameTask Start()
    {
        if (isDownloadFinished)
        {
            yield break;
        }

        isRunning = true;
        everDownloadBytes = 0;
        var get = WebRequest.Get(url);
        request = get;
        get.Send();
        while (true)
        {
            everDownloadBytes = get.DownloadedBytes;
            if (get.IsDone)
            {
                break;
            }

            yield return null;
        }

        isDownloadFinished = true;
        if (get.Result == WebRequestResult.Success)
        {
            successAction?.Invoke(get.Download.Data);
        }
        else
        {
            failAction?.Invoke(get.Error ?? get.Result.ToString());
        }
    }

    /// <inheritdoc />
    public override ulong GetDownloadSize() => request?.DownloadedBytes ?? 0;

    /// <inheritdoc />
    public override void StopDownload()
    {
    }
}
