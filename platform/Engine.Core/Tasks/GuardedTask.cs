namespace Engine.Tasks;

/// <summary>
/// A nested frame task whose failure its caller handles. Yield it like any nested routine: when an
/// exception escapes the routine or anything it nests, the nested routines end there (their finally
/// blocks run) and the caller resumes in the same frame with <see cref="Failure"/> set, instead of
/// the whole task being stopped.
/// </summary>
public sealed class GuardedTask : FrameTask
{
    private readonly FrameTask routine;
    private bool yielded;

    /// <summary>Guards <paramref name="routine"/>.</summary>
    public GuardedTask(FrameTask routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        this.routine = routine;
    }

    /// <summary>What escaped the routine, or null when it ended normally (or has not ended yet).</summary>
    public Exception? Failure { get; internal set; }

    /// <inheritdoc />
    public object? Current { get; private set; }

    /// <inheritdoc />
    public bool MoveNext()
    {
        if (!yielded)
        {
            yielded = true;
            Current = routine;
            return true;
        }

        Current = null;
        return false;
    }

    /// <inheritdoc />
    public void Reset() => throw new NotSupportedException("A frame task runs once.");
}
