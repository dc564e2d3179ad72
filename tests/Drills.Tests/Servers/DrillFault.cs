namespace Drills.Tests.Servers;

/// <summary>One scripted misbehaviour of the requests for one path: GETs, HEADs for a false length, both for a redirect.</summary>
public sealed record DrillFault(DrillFaultKind Kind, long Bytes = 0, string? Location = null)
{
    /// <summary>A redirect to <paramref name="location"/>, for HEAD and GET alike.</summary>
    public static DrillFault RedirectTo(string location) => new(DrillFaultKind.RedirectTo, Location: location);

    /// <summary>A size answer announcing <paramref name="bytes"/>, whatever the file holds.</summary>
    public static DrillFault AnnounceLength(long bytes) => new(DrillFaultKind.AnnounceLength, bytes);

    /// <summary>The whole file again for a range request.</summary>
    public static DrillFault IgnoreRange() => new(DrillFaultKind.IgnoreRange);

    /// <summary>Half the body, then the connection is dropped.</summary>
    public static DrillFault DropHalfway() => new(DrillFaultKind.DropHalfway);

    /// <summary>Some bytes, then nothing until released.</summary>
    public static DrillFault StallAfter(long bytes) => new(DrillFaultKind.StallAfter, bytes);

    /// <summary>A steady rate, every 50 ms.</summary>
    public static DrillFault Throttle(long bytesPerSecond) => new(DrillFaultKind.Throttle, bytesPerSecond);

    /// <summary>A few bytes a second.</summary>
    public static DrillFault Trickle(long bytesPerSecond) => new(DrillFaultKind.Trickle, bytesPerSecond);

    /// <summary>Whether the fault is played on a HEAD (true) or a GET (false).</summary>
    public bool PlaysOn(bool head) => Kind switch
    {
        DrillFaultKind.RedirectTo => true,
        DrillFaultKind.AnnounceLength => head,
        _ => !head,
    };
}
