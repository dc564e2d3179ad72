namespace Engine.Tween;

/// <summary>
/// A running change of one value to a target over a duration of engine time. It is advanced at the
/// end of every update frame and ends on the target exactly; a tween whose target object is gone
/// ends without a word.
/// </summary>
public sealed class Tween
{
    private readonly Func<float> read;
    private readonly Action<float> write;
    private readonly Func<bool> targetAlive;
    private Action? completed;
    private float from;
    private bool begun;

    internal Tween(string what, Func<float> read, Action<float> write, Func<bool> targetAlive, float to, float duration, double startTime)
    {
        What = what;
        this.read = read;
        this.write = write;
        this.targetAlive = targetAlive;
        To = to;
        Duration = Math.Max(0f, duration);
        StartTime = startTime;
    }

    /// <summary>What the tween changes, for messages ("alpha of Splash/Icon").</summary>
    public string What { get; }

    /// <summary>The value the tween ends on.</summary>
    public float To { get; }

    /// <summary>Seconds from start to target.</summary>
    public float Duration { get; }

    /// <summary>The engine time the tween started at.</summary>
    public double StartTime { get; }

    /// <summary>The easing curve.</summary>
    public Ease Ease { get; private set; } = Easing.Default;

    /// <summary>True until the tween has reached its target or been killed.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>Sets the easing curve; returns the tween for chaining.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs an action once the target is reached (not when killed); returns the tween.</summary>
    public Tween OnComplete(Action action)
    {
        completed += action;
        return this;
    }

    /// <summary>Stops the tween where it is.</summary>
    public void Kill() => IsPlaying = false;

    /// <summary>Moves the value to where it belongs at an engine time; false once the tween is over.</summary>
    internal bool Advance(double now)
    {
        if (!IsPlaying)
        {
            return false;
        }

        if (!targetAlive())
        {
            IsPlaying = false;
            return false;
        }

        if (!begun)
        {
            // The start value is read when the tween first runs, so a value set in the same frame counts.
            from = read();
            begun = true;
        }

        double elapsed = now - StartTime;
        if (Duration <= 0f || elapsed >= Duration - 1e-6)
        {
            write(To);
            IsPlaying = false;
            completed?.Invoke();
            return false;
        }

        float eased = Easing.Evaluate(Ease, (float)(elapsed / Duration));
        write(from + ((To - from) * eased));
        return true;
    }
}
