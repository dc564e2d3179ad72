using Engine.Data;

namespace Engine.UI;

/// <summary>What one draw frame shows: the colour the screen is cleared with, then the commands in order.</summary>
public sealed record UIFrame(Color ClearColor, IReadOnlyList<UIDrawCommand> Commands);
