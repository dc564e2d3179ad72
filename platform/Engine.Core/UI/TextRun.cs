using Engine.Data;

namespace Engine.UI;

/// <summary>A stretch of text in one colour and weight.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold);
