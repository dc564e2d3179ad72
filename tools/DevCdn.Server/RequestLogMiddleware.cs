using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Launcher.Tools.DevCdn;

/// <summary>
/// Writes one line per request once its answer is sent: method, path with query, the Range header
/// asked for, status and the body bytes actually sent, so a resumed download can be read off the log.
/// </summary>
internal sealed class RequestLogMiddleware
{
    private readonly RequestDelegate next;
    private readonly Action<string> write;

    public RequestLogMiddleware(RequestDelegate next, Action<string> write)
    {
        this.next = next;
        this.write = write;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        IHttpResponseBodyFeature original = context.Features.Get<IHttpResponseBodyFeature>()!;
        var counting = new CountingStream(original.Stream);
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(counting, original));
        int? failedStatus = null;
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch
        {
            failedStatus = StatusCodes.Status500InternalServerError;
            throw;
        }
        finally
        {
            context.Features.Set(original);
            write(Format(context, failedStatus ?? context.Response.StatusCode, counting.BytesWritten, Stopwatch.GetElapsedTime(started)));
        }
    }

    /// <summary>The log line of one request.</summary>
    internal static string Format(HttpContext context, int status, long bytes, TimeSpan elapsed)
    {
        HttpRequest request = context.Request;
        string range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : "-";
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{request.Method} {request.Path}{request.QueryString} range={range} {status} {bytes}B {elapsed.TotalMilliseconds:0}ms");
    }
}
