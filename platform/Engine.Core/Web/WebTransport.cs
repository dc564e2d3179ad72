using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Engine.Web;

/// <summary>The one HTTP client of the process and the local-file readers behind web requests.</summary>
internal static class WebTransport
{
    private const int ChunkSize = 256 * 1024;

    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 256,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // Time-outs are the request's own, measured on the engine clock.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task RunAsync(WebRequest request, CancellationToken token)
    {
        var uri = new Uri(request.Url, UriKind.Absolute);
        if (uri.Scheme == "file")
        {
            await ReadLocal(request, () => File.ReadAllBytes(uri.LocalPath), uri.LocalPath).ConfigureAwait(false);
            return;
        }

        if (uri.Scheme == "jar")
        {
            await ReadLocal(request, () => PackageArchive.ReadEntry(request.Url), request.Url).ConfigureAwait(false);
            return;
        }

        if (uri.Scheme != "http" && uri.Scheme != "https")
        {
            request.Finish(WebRequestResult.ConnectionError, $"Unsupported protocol '{uri.Scheme}'");
            return;
        }

        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (request.Upload != null)
        {
            message.Content = new ByteArrayContent(request.Upload.Data);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.Upload.ContentType);
        }

        foreach (var (name, value) in request.RequestHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // A content header set by the caller replaces the upload handler's own.
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        HttpResponseMessage response;
        try
        {
            response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            request.FinishCancelled();
            return;
        }
        catch (HttpRequestException e)
        {
            request.Finish(WebRequestResult.ConnectionError, ConnectionErrorText(e));
            return;
        }

        using (response)
        {
            request.SetResponse((long)response.StatusCode, response);
            long? announced = response.Content.Headers.ContentLength;
            try
            {
                if (request.Method != "HEAD")
                {
                    if (announced is long n)
                    {
                        request.Download.Expect(n);
                    }

                    await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    var chunk = new byte[ChunkSize];
                    int read;
                    while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                    {
                        request.Download.Append(chunk.AsSpan(0, read));
                        request.AddReceived(read);
                    }

                    if (announced is long expected && request.Download.Length != expected)
                    {
                        request.Finish(WebRequestResult.ConnectionError, $"Connection closed with {expected - request.Download.Length} of {expected} bytes still to come");
                        return;
                    }
                }
            }
            catch (OperationCanceledException)
            {
                request.FinishCancelled();
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                request.Finish(WebRequestResult.ConnectionError, "Connection broke while the body arrived: " + e.Message);
                return;
            }

            if (!response.IsSuccessStatusCode)
            {
                request.Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }

            string? processingError = request.Download.Complete();
            request.Finish(processingError == null ? WebRequestResult.Success : WebRequestResult.DataProcessingError, processingError);
        }
    }

    private static async Task ReadLocal(WebRequest request, Func<byte[]> read, string what)
    {
        byte[] data;
        try
        {
            data = await Task.Run(read).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            request.Finish(WebRequestResult.ConnectionError, $"Cannot read '{what}': {e.Message}");
            return;
        }

        request.SetLocalResponse(data.Length);
        if (request.Method != "HEAD")
        {
            request.Download.SetAll(data);
            request.AddReceived(data.Length);
        }

        string? processingError = request.Download.Complete();
        request.Finish(processingError == null ? WebRequestResult.Success : WebRequestResult.DataProcessingError, processingError);
    }

    private static string ConnectionErrorText(HttpRequestException e) => e.InnerException switch
    {
        SocketException s when s.SocketErrorCode == SocketError.ConnectionRefused => "Cannot connect to destination host",
        SocketException s when s.SocketErrorCode is SocketError.HostNotFound or SocketError.TryAgain => "Cannot resolve destination host",
        _ => e.Message,
    };
}
