using System.Numerics;

namespace Engine.Input;

/// <summary>One press or release of the pointer, at a position in screen pixels (origin bottom left).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);
