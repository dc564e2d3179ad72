namespace Bench.Launch;

/// <summary>How the App is started for one run.</summary>
public enum AppStartKind
{
    /// <summary>Headless (<c>--headless</c>): the timings, the memory and the headless frames.</summary>
    Headless,

    /// <summary>In its window on a virtual screen (<c>xvfb-run</c>): the frames a player would see.</summary>
    Window,

    /// <summary>In its window on a virtual screen, staying at the game's title screen after the hand-over while its CPU time is read.</summary>
    WindowIdle,

    /// <summary>Headless over a manifest without packs: the App idle at the loading screen, the base of the memory figure.</summary>
    IdleOverEmptyManifest,
}
