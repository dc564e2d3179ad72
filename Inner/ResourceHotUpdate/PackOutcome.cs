/// <summary>How one pack's transfer ended: its new content in place, failed (a retry may help), or refused (the manifest's own fault; a retry of this manifest cannot help).</summary>
internal enum PackOutcomeKind
{
    /// <summary>Downloaded, unpacked and put in place.</summary>
    Done,

    /// <summary>The download, the unpacking or the swap failed; the cause says which.</summary>
    Failed,

    /// <summary>Never fetched: its name or address is not one the launcher uses.</summary>
    Refused,
}

/// <summary>The result of one pack in one transfer round, with its cause when it is not done.</summary>
internal sealed record PackOutcome(AssetHotUpdateData Pack, PackOutcomeKind Kind, string? Cause)
{
    /// <summary>True when the pack's new content is in place.</summary>
    public bool IsDone => Kind == PackOutcomeKind.Done;

    public static PackOutcome Done(AssetHotUpdateData pack) => new(pack, PackOutcomeKind.Done, null);

    public static PackOutcome Failed(AssetHotUpdateData pack, string cause) => new(pack, PackOutcomeKind.Failed, cause);

    public static PackOutcome Refused(AssetHotUpdateData pack, string cause) => new(pack, PackOutcomeKind.Refused, cause);
}
