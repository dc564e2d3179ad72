namespace Engine.Input;

/// <summary>The running host's input, as components read it in their per-frame hooks.</summary>
public static class UserInput
{
    /// <summary>This frame's input snapshot.</summary>
    public static InputState Current => GameHost.Require().Input;
}
