namespace Engine.Platform;

/// <summary>
/// Marks a static method without parameters that the host runs when the application loads, before
/// its built-in splash screen is shown.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class StartupHookAttribute : Attribute
{
}
