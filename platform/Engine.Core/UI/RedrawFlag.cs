namespace Engine.UI;

/// <summary>
/// Says whether what the screen shows may have changed since the window last drew it. Everything a
/// frame's picture is made of raises it when it changes: the scene tree (objects made, moved,
/// shown, hidden or destroyed, components added or removed, enabled or not), the drawn members of
/// the UI components (and so every tween of them), live particles, and the frame's input. A window
/// that finds it lowered draws nothing: an idle screen costs only its updates. Raising it
/// needlessly costs one frame's drawing, never a wrong picture, so a custom drawing raises it
/// whenever in doubt. Safe from any thread.
/// </summary>
public sealed class RedrawFlag
{
    // Raised from the start: the first frame is drawn.
    private int raised = 1;

    /// <summary>Whether a change is waiting to be drawn.</summary>
    public bool IsRaised => Volatile.Read(ref raised) != 0;

    /// <summary>Asks for the next draw frame to be drawn.</summary>
    public void Raise() => Volatile.Write(ref raised, 1);

    /// <summary>Lowers the flag and says whether it was raised: the window's draw takes the changes it is about to draw.</summary>
    public bool Take() => Interlocked.Exchange(ref raised, 0) != 0;
}
