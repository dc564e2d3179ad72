namespace Drills.Tests.Servers;

/// <summary>How the drill server misbehaves on one request.</summary>
public enum DrillFaultKind
{
    /// <summary>Answers a range request with the whole file (200), as a server without range support does.</summary>
    IgnoreRange,

    /// <summary>Announces the whole length, sends half of it and drops the connection.</summary>
    DropHalfway,

    /// <summary>Sends <see cref="DrillFault.Bytes"/> bytes, then holds the connection until released or stopped.</summary>
    StallAfter,

    /// <summary>Sends <see cref="DrillFault.Bytes"/> bytes a second: far too slow to finish.</summary>
    Trickle,

    /// <summary>Sends <see cref="DrillFault.Bytes"/> bytes a second in chunks of a twentieth of that: a slow but steady line.</summary>
    Throttle,

    /// <summary>Answers 302 with <see cref="DrillFault.Location"/>.</summary>
    RedirectTo,

    /// <summary>Answers a HEAD with <see cref="DrillFault.Bytes"/> as the length.</summary>
    AnnounceLength,
}
