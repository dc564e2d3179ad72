namespace Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple,

    /// <summary>A horizontal bar from the left, as wide as the fill amount says.</summary>
    Filled,
}
