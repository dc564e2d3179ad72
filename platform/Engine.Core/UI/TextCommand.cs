namespace Engine.UI;

/// <summary>Laid-out lines of text at one pixel size.</summary>
public sealed record TextCommand(float PixelSize, IReadOnlyList<TextLine> Lines) : UIDrawCommand;
