namespace Framework.Inner;

/// <summary>
/// The bytes that unpacking may still write, shared by every unpacking that draws on it (several
/// may run at once on workers). An archive declares its sizes itself, or none at all: without a
/// bound, one entry could inflate until the disk is full.
/// </summary>
public sealed class UnpackBudget
{
    private long remaining;

    /// <summary>A budget of <paramref name="bytes"/> (none when not positive).</summary>
    public UnpackBudget(long bytes) => remaining = Math.Max(0, bytes);

    /// <summary>A budget that never runs out.</summary>
    public static UnpackBudget Unlimited => new(long.MaxValue);

    /// <summary>Bytes left to write.</summary>
    public long Remaining => Interlocked.Read(ref remaining);

    /// <summary>Takes <paramref name="bytes"/> from the budget; false, taking nothing, when fewer are left.</summary>
    public bool TryTake(long bytes)
    {
        while (true)
        {
            long left = Interlocked.Read(ref remaining);
            if (left < bytes)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref remaining, left - bytes, left) == left)
            {
                return true;
            }
        }
    }
}
