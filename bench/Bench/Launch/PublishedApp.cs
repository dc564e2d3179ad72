using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Bench.Infrastructure;

using TestSupport;

namespace Bench.Launch;

/// <summary>
/// The App as it ships: published in Release, precompiled (ReadyToRun), into a folder of the
/// benchmark's own; the assemblies the launch runs are checked to carry native code.
/// </summary>
public static class PublishedApp
{
    /// <summary>The launcher's own assemblies and the zip library: the code of every start.</summary>
    public static readonly string[] Checked = { "App.dll", "Inner.dll", "SupportBridge.dll", "Engine.Core.dll", "ICSharpCode.SharpZipLib.dll" };

    /// <summary>Publishes the App and returns its App.dll.</summary>
    /// <exception cref="InvalidOperationException">The publish failed, or an assembly of <see cref="Checked"/> is not precompiled.</exception>
    public static string Publish()
    {
        string folder = RepositoryPaths.WorkFolder("app-published");
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Console.WriteLine($"publishing the App (Release, ReadyToRun) into {folder}");
        string dotnet = ExternalTool.Find("dotnet") ?? throw new InvalidOperationException("dotnet is not on the PATH");
        ExternalTool.Capture(dotnet, new[]
        {
            "publish", RepositoryRoot.Combine("App", "App.csproj"), "-c", "Release",
            "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", folder, "-nologo", "-v", "quiet",
        });
        var missing = Checked.Where(a => !IsReadyToRun(Path.Combine(folder, a))).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidOperationException("the published App is not precompiled: " + string.Join(", ", missing));
        }

        return Path.Combine(folder, "App.dll");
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
