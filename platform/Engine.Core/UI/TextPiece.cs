using Engine.Data;

namespace Engine.UI;

/// <summary>Part of a laid-out line in one style: its text, where it starts and how wide it is, in pixels.</summary>
public readonly record struct TextPiece(string Text, float X, float Width, Color Color, bool Bold);
