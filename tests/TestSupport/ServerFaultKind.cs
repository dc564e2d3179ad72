namespace TestSupport;

/// <summary>How the loopback server misbehaves on one request.</summary>
public enum ServerFaultKind
{
    /// <summary>Answers with <see cref="ServerFault.StatusCode"/> and no body.</summary>
    Status,

    /// <summary>Waits <see cref="ServerFault.Delay"/> before answering at all (or until the client goes away).</summary>
    Slow,

    /// <summary>Answers 302 with <see cref="ServerFault.Location"/>.</summary>
    RedirectTo,

    /// <summary>Answers a range request with the whole file (200), as a server without range support does.</summary>
    IgnoreRange,

    /// <summary>Answers a range request with 206 and a "Content-Range" whose start is <see cref="ServerFault.Bytes"/> past the one asked for, with the bytes asked for.</summary>
    WrongContentRange,

    /// <summary>Announces the whole length, sends half of it and drops the connection.</summary>
    DropHalfway,

    /// <summary>Announces the whole length, sends <see cref="ServerFault.Bytes"/> bytes and drops the connection.</summary>
    DropAfter,

    /// <summary>Sends <see cref="ServerFault.Bytes"/> bytes of the body, then holds the connection until the client goes away or the server is released.</summary>
    StallAfter,

    /// <summary>Sends a body <see cref="ServerFault.Bytes"/> shorter than the file, with a matching Content-Length.</summary>
    Short,

    /// <summary>Sends the body with the byte at file offset <see cref="ServerFault.Bytes"/> flipped.</summary>
    Corrupt,

    /// <summary>Sends <see cref="ServerFault.Bytes"/> bytes a second, a twentieth of that every 50 ms.</summary>
    Throttle,

    /// <summary>Answers without a Content-Length.</summary>
    NoContentLength,

    /// <summary>Answers announcing <see cref="ServerFault.Bytes"/> as the length.</summary>
    AnnounceLength,
}
