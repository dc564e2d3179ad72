namespace Lindora.Game.Rules;

/// <summary>Where the offer to double a round's coins stands.</summary>
public enum DoublingState
{
    /// <summary>The round earned nothing: there is nothing to double.</summary>
    NotOffered,

    /// <summary>The player may watch a video to double the coins.</summary>
    Offered,

    /// <summary>A video was asked for; its outcome has not come yet.</summary>
    Waiting,

    /// <summary>The coins were doubled; the offer is used up.</summary>
    Granted,
}
