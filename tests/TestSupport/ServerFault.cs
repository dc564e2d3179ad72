namespace TestSupport;

/// <summary>
/// One scripted misbehaviour of the loopback server, for requests of one method (any when null).
/// Status, delay and redirect play before any answer; the others shape a served file's answer,
/// after their delay when they have one.
/// A request for a file's tail (a suffix range, "bytes=-N", as a client asks for an archive's
/// directory before its download) passes untouched and is not counted, unless <see cref="OnTails"/>.
/// </summary>
public sealed record ServerFault(ServerFaultKind Kind, string? Method = null, int StatusCode = 500, long Bytes = 0, TimeSpan Delay = default, string? Location = null)
{
    /// <summary>Whether the fault plays on tail requests too (and counts them).</summary>
    public bool OnTails { get; init; }

    /// <summary>Whether the fault plays on tail requests alone.</summary>
    public bool TailsOnly { get; init; }

    /// <summary>This fault, playing on tail requests as well as on the others.</summary>
    public ServerFault OnTailsToo() => this with { OnTails = true };

    /// <summary>This fault, playing on tail requests alone.</summary>
    public ServerFault OnTailsOnly() => this with { OnTails = true, TailsOnly = true };

    /// <summary>This fault, played only after <paramref name="delay"/> (a slow answer's own delay for <see cref="Slow"/>).</summary>
    public ServerFault After(TimeSpan delay) => this with { Delay = delay };

    /// <summary>An error status.</summary>
    public static ServerFault Status(int code, string? method = null) => new(ServerFaultKind.Status, method, StatusCode: code);

    /// <summary>A request answered only after a delay (<see cref="Timeout.InfiniteTimeSpan"/>: never, until the client gives up).</summary>
    public static ServerFault Slow(TimeSpan delay, string? method = null) => new(ServerFaultKind.Slow, method, Delay: delay);

    /// <summary>A redirect to <paramref name="location"/>, for HEAD and GET alike.</summary>
    public static ServerFault RedirectTo(string location) => new(ServerFaultKind.RedirectTo, Location: location);

    /// <summary>A GET that ignores the range header.</summary>
    public static ServerFault IgnoreRange() => new(ServerFaultKind.IgnoreRange, "GET");

    /// <summary>A range GET whose "Content-Range" names a start <paramref name="shift"/> bytes off the one asked for.</summary>
    public static ServerFault WrongContentRange(long shift) => new(ServerFaultKind.WrongContentRange, "GET", Bytes: shift);

    /// <summary>A GET whose connection drops halfway.</summary>
    public static ServerFault DropHalfway() => new(ServerFaultKind.DropHalfway, "GET");

    /// <summary>A GET whose connection drops after <paramref name="bytes"/> bytes of the body.</summary>
    public static ServerFault DropAfter(long bytes) => new(ServerFaultKind.DropAfter, "GET", Bytes: bytes);

    /// <summary>A GET that stops sending after some bytes and holds the connection.</summary>
    public static ServerFault StallAfter(long bytes) => new(ServerFaultKind.StallAfter, "GET", Bytes: bytes);

    /// <summary>A GET whose body is shorter than the file by some bytes.</summary>
    public static ServerFault Short(long missingBytes) => new(ServerFaultKind.Short, "GET", Bytes: missingBytes);

    /// <summary>A GET whose body has the byte at <paramref name="offset"/> of the file flipped.</summary>
    public static ServerFault Corrupt(long offset) => new(ServerFaultKind.Corrupt, "GET", Bytes: offset);

    /// <summary>A GET whose body comes at a steady <paramref name="bytesPerSecond"/>.</summary>
    public static ServerFault Throttle(long bytesPerSecond) => new(ServerFaultKind.Throttle, "GET", Bytes: bytesPerSecond);

    /// <summary>A HEAD or GET announcing another length; a GET sends at most that many bytes of the body and drops the connection when the body falls short of it.</summary>
    public static ServerFault AnnounceLength(long bytes) => new(ServerFaultKind.AnnounceLength, Bytes: bytes);

    /// <summary>A HEAD or GET without Content-Length (a GET's body comes in chunks).</summary>
    public static ServerFault NoContentLength() => new(ServerFaultKind.NoContentLength);
}
