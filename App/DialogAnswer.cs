namespace Launcher.App;

/// <summary>The button an automated run presses on every question dialog.</summary>
public enum DialogAnswer
{
    /// <summary>The confirm button.</summary>
    Confirm,

    /// <summary>The cancel button (the confirm button where there is no cancel).</summary>
    Cancel,
}
