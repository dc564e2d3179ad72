namespace Engine.Window.Tests;

/// <summary>
/// Tests that open the native window (one per process) or change the display's environment
/// variables: they run alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeWindowCollection
{
    public const string Name = "native window";
}
