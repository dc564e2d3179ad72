/// <summary>How a delta transfer of a pack ended.</summary>
internal enum PackDeltaOutcomeKind
{
    /// <summary>Every planned range is in the delta cache: the pack can be put together from it and the installed files.</summary>
    Ready,

    /// <summary>The delta road does not hold for this archive (no ranges served, an unreadable directory, too little saved): fetch it whole.</summary>
    WholeArchive,

    /// <summary>A request failed; what arrived is kept for the next try.</summary>
    Failed,

    /// <summary>The archive holds an entry that no archive of a pack may hold: it cannot be unpacked, whole or in pieces.</summary>
    Unusable,
}

/// <summary>The end of a delta transfer: its kind, why (for the log), and the plan when there is one.</summary>
internal sealed record PackDeltaOutcome(PackDeltaOutcomeKind Kind, string Reason, PackDeltaPlan? Plan)
{
    /// <summary>Every range arrived.</summary>
    public static PackDeltaOutcome Ready(PackDeltaPlan plan) => new(PackDeltaOutcomeKind.Ready, string.Empty, plan);

    /// <summary>The archive is to be fetched whole, for <paramref name="reason"/>.</summary>
    public static PackDeltaOutcome Whole(string reason) => new(PackDeltaOutcomeKind.WholeArchive, reason, null);

    /// <summary>The archive cannot be unpacked, for <paramref name="reason"/>.</summary>
    public static PackDeltaOutcome Unusable(string reason) => new(PackDeltaOutcomeKind.Unusable, reason, null);

    /// <summary>The transfer failed with <paramref name="reason"/>.</summary>
    public static PackDeltaOutcome Failed(string reason) => new(PackDeltaOutcomeKind.Failed, reason, null);
}
