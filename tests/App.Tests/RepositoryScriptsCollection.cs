namespace App.Tests;

/// <summary>
/// Tests that run the repository's own scripts, which build into the folders every other test runs
/// the App from: they run alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RepositoryScriptsCollection
{
    public const string Name = "repository scripts";
}
