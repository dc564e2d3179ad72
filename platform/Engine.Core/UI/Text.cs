namespace Engine.UI;

/// <summary>
/// A text in its object's rectangle. With rich text on, "&lt;color=...&gt;" and "&lt;b&gt;" tags
/// colour and embolden parts of it; the tags are not shown.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>Creates a text that does not stop the pointer.</summary>
    public Text() => RaycastTarget = false;

    /// <summary>What is shown.</summary>
    public string Content { get; set => SetShown(ref field, value); } = string.Empty;

    /// <summary>The font size in canvas units.</summary>
    public float FontSize { get; set => SetShown(ref field, value); } = 28f;

    /// <summary>Where the block sits in the rectangle.</summary>
    public TextAlign Alignment { get; set => SetShown(ref field, value); } = TextAlign.MiddleCenter;

    /// <summary>Breaks lines at the rectangle's width; off, lines break only at line feeds.</summary>
    public bool Wrap { get; set => SetShown(ref field, value); } = true;

    /// <summary>Reads colour and bold tags.</summary>
    public bool RichText { get; set => SetShown(ref field, value); } = true;

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set => SetShown(ref field, value); } = 1.25f;
}
