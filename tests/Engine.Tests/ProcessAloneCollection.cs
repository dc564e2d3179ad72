namespace Engine.Tests;

/// <summary>
/// Tests that change what belongs to the whole process (its one log file, which every line of every
/// test reaches; the web requests' default agent and proxy): they run alone, after the tests that
/// run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessAloneCollection
{
    public const string Name = "process alone";
}
