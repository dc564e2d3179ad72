namespace Lindora.Game.Rules;

/// <summary>What became of a tap on a dish in the kitchen.</summary>
public enum CookResult
{
    /// <summary>The stove is cooking it.</summary>
    Started,

    /// <summary>The stove is busy with another dish.</summary>
    StoveBusy,

    /// <summary>The tray has no room for another plate.</summary>
    TrayFull,

    /// <summary>The dish is not on this round's menu.</summary>
    NotOnMenu,

    /// <summary>The round is over.</summary>
    RoundOver,
}
