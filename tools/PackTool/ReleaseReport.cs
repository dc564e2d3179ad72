using System.Globalization;

namespace Launcher.Tools.PackTool;

/// <summary>
/// What a new release changes for the players of the release it replaces: every pack changed,
/// added, removed or kept, with its size and what a player fetches for it, and the total.
/// </summary>
public sealed class ReleaseReport
{
    private readonly bool upperBound;

    private ReleaseReport(int? beforeSequence, int afterSequence, IReadOnlyList<PackChange> packs, bool upperBound)
    {
        this.upperBound = upperBound;
        BeforeSequence = beforeSequence;
        AfterSequence = afterSequence;
        Packs = packs;
    }

    /// <summary>The sequence of the release before; null when there was none for this platform and version.</summary>
    public int? BeforeSequence { get; }

    /// <summary>The new release's sequence.</summary>
    public int AfterSequence { get; }

    /// <summary>The packs: the new release's in its order, then the removed ones.</summary>
    public IReadOnlyList<PackChange> Packs { get; }

    /// <summary>What a player on the release before downloads in all (at most, when the estimate is an upper bound).</summary>
    public long FetchBytes => Packs.Sum(p => p.FetchBytes);

    /// <summary>Whether the new release changes nothing a player would see.</summary>
    public bool Unchanged => Packs.All(p => p.Kind == PackChangeKind.Kept);

    /// <summary>Compares <paramref name="after"/> with <paramref name="before"/> (null: no release yet), counting what players fetch with <paramref name="fetch"/>.</summary>
    public static ReleaseReport Compare(HotUpdateConfig? before, HotUpdateConfig after, IPackFetchEstimate fetch)
    {
        var packs = new List<PackChange>();
        foreach (AssetHotUpdateData next in after.AllNormalAssets)
        {
            AssetHotUpdateData? earlier = before?.GetAssetHotUpdateData(next.AssetName!);
            PackChangeKind kind = earlier == null ? PackChangeKind.Added
                : string.Equals(earlier.AssetVer, next.AssetVer, StringComparison.Ordinal) ? PackChangeKind.Kept
                : PackChangeKind.Changed;
            packs.Add(new PackChange(next.AssetName!, kind, earlier, next, fetch.BytesFetched(earlier, next)));
        }

        foreach (AssetHotUpdateData dropped in before?.AllNormalAssets ?? [])
        {
            if (after.GetAssetHotUpdateData(dropped.AssetName!) == null)
            {
                packs.Add(new PackChange(dropped.AssetName!, PackChangeKind.Removed, dropped, null, 0));
            }
        }

        return new ReleaseReport(before?.HotUpdateVersion, after.HotUpdateVersion, packs, fetch.IsUpperBound);
    }

    /// <summary>The report as lines of text: a heading, one line per pack, the total.</summary>
    public IEnumerable<string> Lines()
    {
        yield return BeforeSequence is int before
            ? Invariant($"release {AfterSequence} against release {before}, which players have now:")
            : Invariant($"release {AfterSequence}, the first of this platform and version (players download every pack):");
        int width = Math.Max(4, Packs.Select(p => p.Name.Length).DefaultIfEmpty(0).Max());
        foreach (PackChange pack in Packs)
        {
            string label = pack.Kind switch
            {
                PackChangeKind.Changed => $"{pack.Before!.AssetVer} -> {pack.After!.AssetVer}",
                PackChangeKind.Removed => pack.Before!.AssetVer!,
                _ => pack.After!.AssetVer!,
            };
            yield return Invariant($"  {pack.Kind.ToString().ToLowerInvariant(),-7}  {pack.Name.PadRight(width)}  {Bytes(pack.Size),12}  {label}");
        }

        int Count(PackChangeKind kind) => Packs.Count(p => p.Kind == kind);
        yield return Invariant($"  {Count(PackChangeKind.Changed)} changed, {Count(PackChangeKind.Added)} added, {Count(PackChangeKind.Removed)} removed, {Count(PackChangeKind.Kept)} kept; a player on the release before downloads {(upperBound && FetchBytes > 0 ? "at most " : string.Empty)}{Bytes(FetchBytes)}");
    }

    private static string Bytes(long bytes) => bytes < 1024 * 1024
        ? Invariant($"{bytes} bytes")
        : Invariant($"{bytes / 1024.0 / 1024.0:0.0} MB ({bytes} bytes)");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
