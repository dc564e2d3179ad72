using Microsoft.AspNetCore.Http;

namespace TestSupport;

/// <summary>Ready answers for <see cref="LoopbackServer.Handle"/>: what a gateway or a receiver says back.</summary>
public static class Answers
{
    /// <summary>A JSON body with a status.</summary>
    public static Func<HttpContext, Task> Json(string body, int status = StatusCodes.Status200OK) => context =>
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(body, context.RequestAborted);
    };

    /// <summary>A status and no body.</summary>
    public static Func<HttpContext, Task> Status(int status) => context =>
    {
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    };

    /// <summary>No answer at all, until the client gives up or the server stops.</summary>
    public static Func<HttpContext, Task> Never { get; } = context => Task.Delay(Timeout.Infinite, context.RequestAborted);
}
