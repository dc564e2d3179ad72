namespace TestServers;

/// <summary>How a scripted server misbehaves on one request.</summary>
public enum ServerFaultKind
{
    /// <summary>Answers with <see cref="ServerFault.StatusCode"/> and no body.</summary>
    Status,

    /// <summary>Answers a range request with the whole file (200).</summary>
    IgnoreRange,

    /// <summary>Announces the whole length, sends half of it and drops the connection.</summary>
    DropHalfway,

    /// <summary>Sends <see cref="ServerFault.Bytes"/> bytes of the body, then holds the connection until the client goes away or the server is released.</summary>
    StallAfter,

    /// <summary>Waits <see cref="ServerFault.Delay"/> before answering at all (or until the client goes away).</summary>
    Slow,

    /// <summary>Answers a GET with a body <see cref="ServerFault.Bytes"/> shorter than the file, with a matching Content-Length.</summary>
    Short,

    /// <summary>Answers a HEAD without a Content-Length.</summary>
    NoContentLength,

    /// <summary>Answers a HEAD announcing <see cref="ServerFault.Bytes"/> as the length.</summary>
    AnnounceLength,

    /// <summary>Sends the body one byte every 20 ms.</summary>
    Trickle,
}

/// <summary>One scripted misbehaviour, for requests of one method (or any when null).</summary>
public sealed record ServerFault(ServerFaultKind Kind, string? Method = null, int StatusCode = 500, long Bytes = 0, TimeSpan Delay = default)
{
    /// <summary>An error status.</summary>
    public static ServerFault Status(int code, string? method = null) => new(ServerFaultKind.Status, method, StatusCode: code);

    /// <summary>A GET that ignores the range header.</summary>
    public static ServerFault IgnoreRange() => new(ServerFaultKind.IgnoreRange, "GET");

    /// <summary>A GET whose connection drops halfway.</summary>
    public static ServerFault DropHalfway() => new(ServerFaultKind.DropHalfway, "GET");

    /// <summary>A GET that stops sending after some bytes and holds the connection.</summary>
    public static ServerFault StallAfter(long bytes) => new(ServerFaultKind.StallAfter, "GET", Bytes: bytes);

    /// <summary>A request answered only after a delay.</summary>
    public static ServerFault Slow(TimeSpan delay, string? method = null) => new(ServerFaultKind.Slow, method, Delay: delay);

    /// <summary>A GET whose body is shorter than the file by some bytes.</summary>
    public static ServerFault Short(long missingBytes) => new(ServerFaultKind.Short, "GET", Bytes: missingBytes);

    /// <summary>A HEAD announcing another length.</summary>
    public static ServerFault AnnounceLength(long bytes) => new(ServerFaultKind.AnnounceLength, "HEAD", Bytes: bytes);

    /// <summary>A GET whose body comes one byte at a time.</summary>
    public static ServerFault Trickle() => new(ServerFaultKind.Trickle, "GET");

    /// <summary>A HEAD without Content-Length.</summary>
    public static ServerFault NoContentLength() => new(ServerFaultKind.NoContentLength, "HEAD");
}
