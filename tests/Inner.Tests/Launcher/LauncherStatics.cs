using TestSupport;

namespace Inner.Tests.Launcher;

/// <summary>The launcher's built-in resources, for tests that start from the shipped scenes and templates.</summary>
internal static class LauncherStatics
{
    /// <summary>The application's built-in resources in the repository.</summary>
    public static string ResourcesFolder => RepositoryRoot.Combine("App", "BuiltinResources");
}
