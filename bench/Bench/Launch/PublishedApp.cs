using System.Reflection.PortableExecutable;
using Bench.Infrastructure;

using TestSupport;

namespace Bench.Launch;

/// <summary>
/// The App as a player gets it: the player build that <c>./publish.sh</c> writes (self-contained,
/// ReadyToRun), into a folder of the benchmark's own, shipping the benchmark's package; the
/// assemblies the launch runs are checked to carry native code.
/// </summary>
public static class PublishedApp
{
    /// <summary>The launcher's own assemblies and the zip library: the code of every start.</summary>
    public static readonly string[] Checked = { "App.dll", "Inner.dll", "SupportBridge.dll", "Engine.Core.dll", "ICSharpCode.SharpZipLib.dll" };

    /// <summary>Writes the player build with <paramref name="package"/> as its package assets and returns its executable.</summary>
    /// <exception cref="InvalidOperationException">The script failed, or an assembly of <see cref="Checked"/> is not precompiled.</exception>
    public static string Publish(string package)
    {
        string folder = RepositoryPaths.WorkFolder("player-build");
        Console.WriteLine($"writing the player build with ./publish.sh into {folder}");
        // Its output goes to the console: the script's own steps, and its errors when it fails.
        var start = new System.Diagnostics.ProcessStartInfo(RepositoryRoot.Combine("publish.sh")) { UseShellExecute = false, WorkingDirectory = RepositoryRoot.Path };
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add("--package");
        start.ArgumentList.Add(package);
        using (var script = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("./publish.sh did not start"))
        {
            ExternalTool.WaitSucceeded(script, "./publish.sh");
        }

        var missing = Checked.Where(a => !IsReadyToRun(Path.Combine(folder, a))).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidOperationException("the player build is not precompiled: " + string.Join(", ", missing));
        }

        return Path.Combine(folder, "App");
    }

    /// <summary>Whether the assembly carries ReadyToRun native code.</summary>
    public static bool IsReadyToRun(string assembly)
    {
        if (!File.Exists(assembly))
        {
            return false;
        }

        using var pe = new PEReader(File.OpenRead(assembly));
        return pe.PEHeaders.CorHeader is { } cor && cor.ManagedNativeHeaderDirectory.Size > 0;
    }
}
