using System.Net.Http.Headers;

namespace Sdk.Analytics;

/// <summary>Posts request bodies to a project's receiver and says what went wrong, in words fit for the log.</summary>
internal sealed class BatchPoster : IDisposable
{
    private readonly HttpClient http;

    public BatchPoster(AnalyticsSdkOptions options)
    {
        // The process's proxy choice, as every other request takes it: a loopback receiver is reached directly.
        http = options.HttpHandler == null
            ? new HttpClient(new SocketsHttpHandler { UseProxy = true, Proxy = Engine.Web.SystemProxy.Instance })
            : new HttpClient(options.HttpHandler, disposeHandler: false);
        http.Timeout = options.RequestTimeout;
    }

    /// <summary>Posts one batch; null when the receiver accepted it, otherwise what went wrong.</summary>
    public string? Post(Uri endpoint, byte[] body, CancellationToken stopping)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        try
        {
            using HttpResponseMessage response = http.SendAsync(request, stopping).GetAwaiter().GetResult();
            return response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode}";
        }
        catch (HttpRequestException e)
        {
            // The exception's own text names the host, which stays out of the log.
            return $"no answer ({e.HttpRequestError})";
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            return "no answer in time";
        }
        catch (OperationCanceledException)
        {
            return "stopped";
        }
    }

    public void Dispose() => http.Dispose();
}
