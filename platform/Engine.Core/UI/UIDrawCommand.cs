namespace Engine.UI;

/// <summary>One thing for the window to draw, in screen pixels (origin bottom left).</summary>
public abstract record UIDrawCommand;
