namespace Engine.Input;

/// <summary>What happened to the pointer (mouse button or touch).</summary>
public enum PointerEventKind
{
    /// <summary>The pointer went down.</summary>
    Pressed,

    /// <summary>The pointer came up.</summary>
    Released,
}
