using System.Reflection;

namespace Bench.Infrastructure;

/// <summary>Where the build put the App and the game, recorded into this assembly at build time.</summary>
public static class BuildOutputs
{
    /// <summary>The App's own App.dll, run as a child process from its output folder.</summary>
    public static string AppPath => Metadata("AppPath");

    /// <summary>The folder of the game's build (HotUpdate.dll and what it references).</summary>
    public static string GameFolder => Path.GetDirectoryName(Metadata("GamePath"))!;

    /// <summary>The frame statistics' start-up hook, loaded into the App child (DOTNET_STARTUP_HOOKS): the player's App has no instrument of its own.</summary>
    public static string FrameStatisticsHookPath => Metadata("FrameStatisticsHookPath");

    private static string Metadata(string key) =>
        typeof(BuildOutputs).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
