using System.Globalization;
using Bridge.FileSystem;
using Bridge.Logger;
using Engine.Web;

/// <summary>
/// The resumable download of devices. Each start asks the server for the size (HEAD), then gets the
/// file, or only the part after what the cache file already holds ("Range: bytes=N-"). What has
/// arrived reaches the cache file when the download is stopped; a completed download, whatever its
/// outcome, leaves no cache file behind.
/// </summary>
public class HotUpdateDownload_ForApp : IDownload
{
    private const string LogHeader = "HotUpdateDownload";

    /// <summary>Stores the address, the cache file path and the two actions.</summary>
    public HotUpdateDownload_ForApp(string url, string fileCachePath, Action<byte[]>? successAction, Action<string>? failAction)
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
        var head = WebRequest.Head(url);
        head.Send();
        yield return head;

        // A failed size request leaves the cache file alone and the download restartable.
        if (head.Result != WebRequestResult.Success)
        {
            failAction?.Invoke(head.Error ?? head.Result.ToString());
            yield break;
        }

        string? announced = head.GetResponseHeader("Content-Length");
        if (!long.TryParse(announced, NumberStyles.None, CultureInfo.InvariantCulture, out long size))
        {
            failAction?.Invoke(announced == null
                ? "the size answer has no Content-Length"
                : "the size answer's Content-Length is not a byte count: " + announced);
            yield break;
        }

        needDownloadBytes = size;
        everDownloadBytes = 0;
        string? openProblem = OpenCacheAndRequest(out var get);
        if (openProblem != null)
        {
            failAction?.Invoke(openProblem);
            yield break;
        }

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
        Finish(get);
    }

    /// <inheritdoc />
    public override ulong GetDownloadSize() => everDownloadBytes;

    /// <inheritdoc />
    public override void StopDownload()
    {
        if (!isRunning || isDownloadFinished)
        {
            return;
        }

        isRunning = false;
        if (request == null || fileStream == null)
        {
            return;
        }

        byte[] received = request.Download.DataSoFar();

        // What arrives after a stop is never used: let the connection go.
        request.Abort();
        request = null;
        var stream = fileStream;
        fileStream = null;
        try
        {
            if (received.Length > 0)
            {
                stream.Write(received);
                TamskLogger.Log(LogHeader, string.Format(CultureInfo.InvariantCulture, "record data download, download length this time : {0}, totol file cache length :{1}", received.Length, stream.Length));
            }
        }
        catch (IOException e)
        {
            TamskLogger.Error(LogHeader, "cannot record the downloaded data in the cache file: " + e.Message);
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>Fills <paramref name="data"/> from <paramref name="source"/>, from index <paramref name="offset"/> to its end.</summary>
    private static void ReadAllBytes(Stream source, byte[] data, int offset)
    {
        while (offset < data.Length)
        {
            int read = source.Read(data, offset, data.Length - offset);
            if (read <= 0)
            {
                throw new EndOfStreamException("the cache file ended early");
            }

            offset += read;
        }
    }

    /// <summary>Opens the cache file (resuming when there is one) and builds the data request; an error text when the file cannot be opened.</summary>
    private string? OpenCacheAndRequest(out WebRequest get)
    {
        get = WebRequest.Get(url);
        try
        {
            if (FileSystem.Current.FileExist(fileCachePath))
            {
                fileStream = new FileStream(fileCachePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                fileCacheLength = fileStream.Length;
                TamskLogger.Log(LogHeader, "file cache length - " + fileCacheLength.ToString(CultureInfo.InvariantCulture));
                get.SetRequestHeader("Range", "bytes=" + fileCacheLength.ToString(CultureInfo.InvariantCulture) + "-");
                fileStream.Seek(fileCacheLength, SeekOrigin.Begin);
            }
            else
            {
                TamskLogger.Log(LogHeader, "not have file download cache.");
                fileCacheLength = 0;
                fileStream = new FileStream(fileCachePath, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileStream?.Dispose();
            fileStream = null;
            return "cannot open the download cache file: " + e.Message;
        }
    }

    /// <summary>Hands over the whole file or the failure, then removes the cache file.</summary>
    private void Finish(WebRequest get)
    {
        var stream = fileStream!;
        fileStream = null;
        request = null;
        byte[]? whole = null;
        string? problem = null;
        try
        {
            if (get.Result != WebRequestResult.Success)
            {
                problem = get.Error ?? get.Result.ToString();
            }
            else
            {
                whole = Assemble(stream, get.Download.Data, out problem);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot use the download cache file: " + e.Message;
        }
        finally
        {
            stream.Dispose();
        }

        if (whole != null)
        {
            successAction?.Invoke(whole);
        }
        else
        {
            failAction?.Invoke(problem!);
        }

        FileSystem.Current.DeleteFile(fileCachePath);
    }

    /// <summary>
    /// The cached prefix followed by the body, when together they are exactly the announced size.
    /// A fresh download is handed over as the body itself, without a round trip through the cache file.
    /// </summary>
    private byte[]? Assemble(FileStream stream, byte[] body, out string? problem)
    {
        long prefix = stream.Position;
        if (prefix + body.LongLength != needDownloadBytes)
        {
            problem = "download file length not equals to header length";
            return null;
        }

        problem = null;
        if (prefix == 0)
        {
            return body;
        }

        stream.Write(body);
        var whole = new byte[needDownloadBytes];
        stream.Seek(0, SeekOrigin.Begin);
        ReadAllBytes(stream, whole, 0);
        return whole;
    }
}
