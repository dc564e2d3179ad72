namespace Engine.Tween;

/// <summary>How a tween moves from its start to its target over time.</summary>
public enum Ease
{
    /// <summary>Even speed.</summary>
    Linear,

    /// <summary>Starts slow, speeds up.</summary>
    InQuad,

    /// <summary>Starts fast, slows down to the target: the default.</summary>
    OutQuad,

    /// <summary>Slow at both ends.</summary>
    InOutQuad,

    /// <summary>Starts faster than <see cref="OutQuad"/> and settles more softly.</summary>
    OutCubic,
}
