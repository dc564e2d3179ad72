namespace Drills.Tests.Servers;

/// <summary>One scripted misbehaviour of GET requests for one path.</summary>
public sealed record DrillFault(DrillFaultKind Kind, long Bytes = 0)
{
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
}
