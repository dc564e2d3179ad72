/*
 * Runs one web request from its address to a finished result. RunAsync wraps RunUnguardedAsync,
 * which picks the route by scheme: file and jar addresses are read whole by ReadLocal, while http
 * and https go through the shared Client in a loop that builds a new message for each redirect.
 * The final answer's status and headers are put on the request first, then its body is streamed
 * into request.Download, and Complete decides between success and a processing error. Outcomes are
 * reported through Finish or FinishCancelled on the request, not by exceptions to the caller.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Engine.Web;

/// <summary>The one HTTP client of the process and the local-file readers behind web requests.</summary>
internal static class WebTransport
{
    /// <summary>How many redirects one request follows; a longer chain ends as the last answer, a failure.</summary>
    public const int MaxRedirects = 10;

    /// <summary>
    /// The most bytes taken per read; the rented buffer may be longer, so reads are cut to this
    /// length.
    /// </summary>
    private const int ChunkSize = 256 * 1024;

    /// <summary>
    /// With decompression off, bodies arrive as the server sent them, so the byte count can be
    /// compared with the announced Content-Length.
    /// </summary>
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = true,
        Proxy = SystemProxy.Instance,
        // Redirects are followed here, so that one to another scheme fails with a reason.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 256,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // Time-outs are the request's own, measured on the engine clock.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Runs the request to its end. Whatever goes wrong, the request finishes: an unexpected
    /// exception becomes a failed result with its message.
    /// </summary>
    public static async Task RunAsync(WebRequest request, CancellationToken token)
    {
        try
        {
            await RunUnguardedAsync(request, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Reached when cancellation strikes before the body is being read, for example while
            // waiting for the headers; later cancellation is handled inside.
            request.FinishCancelled();
        }
        catch (Exception e)
        {
            // Takes what the inner handlers let through, such as the UriFormatException of a
            // malformed address; the type name is put before the message.
            request.Finish(WebRequestResult.ConnectionError, $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            // This runs after successful requests too, so it relies on Finish keeping the first
            // result and ignoring later calls.
            request.Finish(WebRequestResult.ConnectionError, "The request ended without an answer");
        }
    }

    private static async Task RunUnguardedAsync(WebRequest request, CancellationToken token)
    {
        var uri = new Uri(request.Url, UriKind.Absolute);
        // Uri gives the scheme in lower case, so these plain comparisons also match an address
        // written with capitals.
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
            request.Finish(WebRequestResult.ConnectionError, $"Unsupported protocol '{uri.Scheme}'", WebFailure.Refused);
            return;
        }

        var method = new HttpMethod(request.Method);
        // Kept apart from request.Upload because a redirect can drop the body while the request
        // still holds its upload.
        bool sendBody = request.Upload != null;
        HttpResponseMessage response;
        int redirects = 0;
        while (true)
        {
            // A message can be sent only once, so each pass builds its own from the current
            // method, address and body choice.
            using var message = Message(request, method, uri, sendBody);
            try
            {
                // Returns once the headers are in, leaving the body to be streamed below instead
                // of buffered whole.
                response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                var (text, failure) = ConnectionError(e);
                request.Finish(WebRequestResult.ConnectionError, text, failure);
                return;
            }

            int status = (int)response.StatusCode;
            // A redirect status without a Location is taken as the final answer and ends below as
            // a ProtocolError. The header is read unvalidated, so a malformed address still
            // reaches RedirectRefusal and gets a reason.
            if (status is not (301 or 302 or 303 or 307 or 308) || !response.Headers.NonValidated.TryGetValues("Location", out var locations))
            {
                break;
            }

            string? refusal = RedirectRefusal(uri, locations.ToString(), ++redirects, out var next);
            // Each answer that is passed over is released before the next request goes out; only
            // the one that leaves the loop is kept for the code below.
            response.Dispose();
            if (refusal != null)
            {
                request.Finish(WebRequestResult.ProtocolError, $"HTTP {status}: {refusal}", WebFailure.Refused);
                return;
            }

            uri = next!;
            // A 303 turns any method into a GET, while 301 and 302 do so only for POST: a PUT
            // answered with 302 is sent again as PUT with its body. 307 and 308 keep both method
            // and body.
            if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
            {
                method = HttpMethod.Get;
                sendBody = false;
            }
        }

        using (response)
        {
            // Must come before Begin, which is given the response code and Content-Range as read
            // back from the request.
            request.SetResponse((long)response.StatusCode, response);
            // Null when the server names no length, as with chunked answers; the completeness
            // check is then skipped.
            long? announced = response.Content.Headers.ContentLength;
            try
            {
                // Begin returns a reason to refuse the body, or null to go on. HEAD skips this and
                // the length check, since its Content-Length describes a body that is not sent.
                if (request.Method != "HEAD" && request.Download.Begin(request.ResponseCode, announced, request.GetResponseHeader("Content-Range")) is string refused)
                {
                    request.Finish(WebRequestResult.DataProcessingError, refused);
                    return;
                }

                long arrived = 0;
                if (request.Method != "HEAD")
                {
                    await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    // Pooled: a new large buffer per request would bring full collections, which stop the frame loop too.
                    byte[] chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(ChunkSize);
                    try
                    {
                        int read;
                        while ((read = await body.ReadAsync(chunk.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
                        {
                            // The chunk is overwritten by the next read, so Append has to be done
                            // with these bytes before it returns.
                            request.Download.Append(chunk.AsSpan(0, read));
                            arrived += read;
                            request.AddReceived(read);
                            if (request.IsDone)
                            {
                                // Timed out or aborted: nobody takes the rest.
                                return;
                            }
                        }
                    }
                    finally
                    {
                        // In a finally, so the buffer goes back to the pool on early return,
                        // cancellation and broken reads as well.
                        System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
                    }

                    // With 1000 bytes announced and 600 arrived, the message reads "400 of 1000
                    // bytes still to come".
                    if (announced is long expected && arrived != expected)
                    {
                        request.Finish(WebRequestResult.ConnectionError, $"Connection closed with {expected - arrived} of {expected} bytes still to come");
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
            catch (InvalidDataException e)
            {
                // InvalidDataException is not an IOException, so it passes the filter above and
                // counts as bad data, not a broken connection.
                request.Finish(WebRequestResult.DataProcessingError, e.Message);
                return;
            }

            // Checked only after the body is read, so an error answer's body has gone to Download
            // too, but Complete is not called for it.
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
            // The read blocks, so it runs on a pool thread.
            data = await Task.Run(read).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            // A missing file or folder lands here, as both exceptions derive from IOException.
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

    private static HttpRequestMessage Message(WebRequest request, HttpMethod method, Uri uri, bool sendBody)
    {
        var message = new HttpRequestMessage(method, uri);
        if (sendBody)
        {
            message.Content = new ByteArrayContent(request.Upload!.Data);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.Upload.ContentType);
        }

        if (!request.RequestHeaders.ContainsKey("User-Agent"))
        {
            message.Headers.TryAddWithoutValidation("User-Agent", WebRequest.UserAgent);
        }

        foreach (var (name, value) in request.RequestHeaders)
        {
            // False for content headers such as Content-Type, which .NET keeps on the content and
            // not on the message.
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // A content header set by the caller replaces the upload handler's own.
                message.Content ??= new ByteArrayContent([]);
                // Without the removal, the caller's value would be added beside the upload's
                // instead of replacing it.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    /// <summary>Why a redirect is not followed, or null with the address to go to.</summary>
    private static string? RedirectRefusal(Uri from, string named, int count, out Uri? next)
    {
        next = null;
        // The count includes the redirect at hand: the 10th is followed, the 11th refused.
        if (count > MaxRedirects)
        {
            return $"more than {MaxRedirects} redirects in a row (the last to '{named}')";
        }

        // A relative address is resolved against the one that sent it: "c" named by "/a/b" leads
        // to "/a/c".
        if (!Uri.TryCreate(from, named, out var target) && !Uri.TryCreate(named, UriKind.Absolute, out target))
        {
            return $"the redirect to '{named}' is not an address";
        }

        // The loop does not go back through the scheme checks in RunUnguardedAsync, so this is
        // what keeps a server from redirecting to a file or jar address.
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
        {
            return $"the redirect to '{named}' is not followed: only http and https addresses are";
        }

        next = target;
        return null;
    }

    // A refused secure connection names its real cause (an untrusted chain, another name, an
    // expired certificate), which only the inner exception carries.
    private static (string Text, WebFailure Failure) ConnectionError(HttpRequestException e) => e.InnerException switch
    {
        SocketException s when s.SocketErrorCode == SocketError.ConnectionRefused => ("Cannot connect to destination host", WebFailure.Unreachable),
        SocketException s when s.SocketErrorCode is SocketError.HostNotFound or SocketError.TryAgain => ("Cannot resolve destination host", WebFailure.NameNotResolved),
        SocketException s when s.SocketErrorCode is SocketError.NetworkUnreachable or SocketError.HostUnreachable or SocketError.NetworkDown => (e.Message, WebFailure.Unreachable),
        _ when e.HttpRequestError == HttpRequestError.SecureConnectionError => ("The secure connection failed: " + (e.InnerException?.Message ?? e.Message), WebFailure.UntrustedConnection),
        _ when e.HttpRequestError == HttpRequestError.NameResolutionError => ("Cannot resolve destination host", WebFailure.NameNotResolved),
        _ => (e.Message, WebFailure.ConnectionBroken),
    };
}
