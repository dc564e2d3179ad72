namespace Engine.Tests.Logs;

/// <summary>
/// Tests that open the process's one log file, which every line of every test reaches: they run
/// alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogFileCollection
{
    public const string Name = "process log file";
}
