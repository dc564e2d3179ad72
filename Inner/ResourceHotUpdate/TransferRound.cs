using System.Collections.Concurrent;

/// <summary>
/// One round of pack transfers and what became of each pack. A pack's first report counts: it has
/// arrived (and is being unpacked), or it has failed or was refused. Later reports of the same pack
/// (a download whose size request failed is started again on the next return to the foreground and
/// reports once more) and reports after the round has ended are ignored.
/// </summary>
internal sealed class TransferRound : IDisposable
{
    private readonly List<AssetHotUpdateData> packs;
    private readonly HashSet<AssetHotUpdateData> reported = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AssetHotUpdateData, PackOutcome> outcomes = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<(AssetHotUpdateData Pack, string? Problem, IReadOnlyDictionary<string, string>? Written)> unpacked = new();
    private readonly List<PackTransfer> transfers = new();
    private int transferring;
    private int unpacking;
    private bool closed;

    public TransferRound(List<AssetHotUpdateData> packs)
    {
        this.packs = packs;
        transferring = packs.Count;
    }

    /// <summary>The packs of this round, in the order they were planned.</summary>
    public IReadOnlyList<AssetHotUpdateData> Packs => packs;

    /// <summary>Packs that have neither arrived nor failed (main thread only).</summary>
    public int Transferring => transferring;

    /// <summary>Packs that arrived and are still being unpacked; changed by worker threads.</summary>
    public int Unpacking => Volatile.Read(ref unpacking);

    /// <summary>Counts a transfer in this round's figures.</summary>
    public void Track(PackTransfer transfer) => transfers.Add(transfer);

    /// <summary>Bytes received by the current requests of this round's transfers.</summary>
    public ulong ReceivedBytes()
    {
        ulong sum = 0;
        foreach (var t in transfers)
        {
            sum += t.ReceivedBytes;
        }

        return sum;
    }

    /// <summary>Bytes this round's transfers will bring in all; <paramref name="planned"/> until every transfer has started.</summary>
    public long ExpectedBytes(long planned)
    {
        if (transfers.Count < packs.Count)
        {
            return planned;
        }

        long sum = 0;
        foreach (var t in transfers)
        {
            sum += t.ExpectedBytes;
        }

        return sum;
    }

    /// <summary>Bytes this round's transfers have on hand, kept prefixes included.</summary>
    public long BytesOnHand()
    {
        long sum = 0;
        foreach (var t in transfers)
        {
            sum += t.BytesOnHand;
        }

        return sum;
    }

    /// <summary>The pack's bytes are all here and its unpacking begins; false when this is not its first report in an open round.</summary>
    public bool Arrived(AssetHotUpdateData pack)
    {
        if (!TakeFirstReport(pack))
        {
            return false;
        }

        transferring--;
        Interlocked.Increment(ref unpacking);
        return true;
    }

    /// <summary>The pack failed or was refused before it arrived (main thread).</summary>
    public void Ended(PackOutcome outcome)
    {
        if (!TakeFirstReport(outcome.Pack))
        {
            return;
        }

        transferring--;
        outcomes[outcome.Pack] = outcome;
    }

    /// <summary>
    /// An unpacking has returned (any thread): <paramref name="problem"/> null when every entry is
    /// in the pack's unpacking folder, else why not; <paramref name="written"/> the MD5 of each file
    /// it wrote, by name.
    /// </summary>
    public void UnpackReturned(AssetHotUpdateData pack, string? problem, IReadOnlyDictionary<string, string>? written = null)
    {
        // Queued before the count drops, so a main thread that sees the count at 0 finds every result.
        unpacked.Enqueue((pack, problem, written));
        Interlocked.Decrement(ref unpacking);
    }

    /// <summary>The next unpacking result not yet taken (main thread).</summary>
    public bool TryTakeUnpacked(out AssetHotUpdateData pack, out string? problem, out IReadOnlyDictionary<string, string>? written)
    {
        bool any = unpacked.TryDequeue(out var result);
        (pack, problem, written) = result;
        return any;
    }

    /// <summary>The end of an arrived pack: put in place, or not (main thread).</summary>
    public void Settle(PackOutcome outcome) => outcomes[outcome.Pack] = outcome;

    /// <summary>Every pack's outcome, in plan order; a pack still on its way has none.</summary>
    public List<PackOutcome> Outcomes() => packs.Where(outcomes.ContainsKey).Select(p => outcomes[p]).ToList();

    /// <summary>The packs not done, in the order of the plan.</summary>
    public List<AssetHotUpdateData> NotDone() => packs.Where(p => !(outcomes.TryGetValue(p, out var o) && o.IsDone)).ToList();

    /// <summary>The round has moved on: nothing reported from now on counts.</summary>
    public void Dispose() => closed = true;

    private bool TakeFirstReport(AssetHotUpdateData pack) => !closed && reported.Add(pack);
}
