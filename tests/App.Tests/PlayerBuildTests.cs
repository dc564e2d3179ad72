/*
 * Publishes the player's build with publish.sh, moves it and runs it against a release served by a
 * DevCdnServer, then checks separately that the script refuses a folder with foreign files and an
 * unknown option. The fixture supplies the package and the content; each test works in a root
 * folder of its own, which Dispose deletes. Scripts and App alike go through Run, which returns
 * the exit code with standard output and standard error joined.
 */
using System.Diagnostics;
using Launcher.Tools.DevCdn;
using Launcher.Tools.PackTool;

namespace App.Tests;

/// <summary>The player's build as ./publish.sh makes it: a folder that runs from anywhere, on the base runtime alone.</summary>
[Collection(RepositoryScriptsCollection.Name)]
public sealed class PlayerBuildTests : IClassFixture<LaunchFixture>, IDisposable
{
    private readonly LaunchFixture world;
    private readonly string root = Path.Combine(Path.GetTempPath(), "player-build-" + Guid.NewGuid().ToString("N"));

    public PlayerBuildTests(LaunchFixture world)
    {
        this.world = world;
        // xUnit makes a new instance for each test, so the folder name and the folder are new each
        // time.
        Directory.CreateDirectory(root);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task A_moved_player_build_hands_over_in_a_clean_environment_without_aspnetcore()
    {
        string built = Path.Combine(root, "built");
        var publish = Run("bash", [RepositoryRoot.Combine("publish.sh"), built, "--package", world.Package]);
        Assert.True(publish.Code == 0, publish.Output);

        string moved = Path.Combine(root, "elsewhere", "TamskLindora");
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        // Moving the folder makes the path it was published to disappear, so a file still looked
        // up there at run time would be missing.
        Directory.Move(built, moved);

        string[] files = Directory.GetFiles(moved, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(moved, f)).ToArray();
        Assert.DoesNotContain(files, f => Path.GetFileName(f).StartsWith("Microsoft.AspNetCore.", StringComparison.Ordinal));
        Assert.Contains("Package/HotUpdateConfig.json", files);
        Assert.Contains("Package/CodeSigningPublicKey.txt", files);
        Assert.Contains("icon.png", files);
        Assert.True(IsReadyToRun(Path.Combine(moved, "App.dll")), "App.dll is not precompiled.");
        // The desktop entry keeps the absolute path given to publish.sh: after the move it still
        // names the built folder, not the new one.
        Assert.Contains("Exec=\"" + built + "/App\"", File.ReadAllText(Path.Combine(moved, "tamsk-lindora.desktop")), StringComparison.Ordinal);

        string release = Path.Combine(root, "release");
        await using var cdn = new DevCdnServer();
        // The server starts on an empty folder because the release options below need its address,
        // which is known only once it runs.
        string url = await cdn.StartAsync(Directory.CreateDirectory(release).FullName);
        new PackBuilder(world.Options(url)).BuildRelease(world.Content, release);

        // A clean environment: no DOTNET_ROOT, no PATH; HOME only so that the data stays in the test's folder.
        string home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
        // The App's own executable is started here, not dotnet with App.dll, so it has to find the
        // runtime without help from the environment.
        var app = Run(Path.Combine(moved, "App"), ["--headless", "--cdn", url, "--exit-after-handover", "1", "--timeout", "90"], clean: ("HOME", home));
        Assert.True(app.Code == 0, app.Output);
        Assert.Contains("handed over to the game", app.Output, StringComparison.Ordinal);
        // The data folder under the test's HOME shows that the variable was used.
        Assert.True(Directory.Exists(Path.Combine(home, ".local/share/TamskLindora")));
    }

    [Fact]
    public void Publishing_refuses_a_folder_it_did_not_make()
    {
        string foreign = Directory.CreateDirectory(Path.Combine(root, "foreign")).FullName;
        File.WriteAllText(Path.Combine(foreign, "notes.txt"), "keep me");
        var refused = Run("bash", [RepositoryRoot.Combine("publish.sh"), foreign, "--package", world.Package]);
        Assert.Equal(2, refused.Code);
        Assert.Contains("is not empty and is not a player build", refused.Output, StringComparison.Ordinal);
        // The listing must hold the one file and nothing else: the script has to refuse before it
        // writes anything.
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(foreign).Select(Path.GetFileName));

        // The option is misspelt on purpose: it must end in the usage text and not be taken for a
        // folder name.
        var bad = Run("bash", [RepositoryRoot.Combine("publish.sh"), "--pakage", foreign]);
        Assert.Equal(2, bad.Code);
        Assert.Contains("Usage: ./publish.sh DIR", bad.Output, StringComparison.Ordinal);
    }

    // A ReadyToRun image carries a managed native header: its CLI header flags say IL-only no longer.
    private static bool IsReadyToRun(string assembly)
    {
        using var stream = File.OpenRead(assembly);
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        // An assembly without a CLI header gives null here, and null > 0 is false, so it counts as
        // not precompiled.
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    /// <summary>
    /// Without clean the child inherits this process's environment; with it, that one variable is
    /// all the child gets.
    /// </summary>
    private static (int Code, string Output) Run(string file, string[] args, (string Name, string Value)? clean = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        args.ToList().ForEach(start.ArgumentList.Add);
        if (clean is var (name, value))
        {
            start.Environment.Clear();
            start.Environment[name] = value;
        }

        using Process process = Process.Start(start)!;
        // Standard output is read in the background while the next line blocks on standard error;
        // read one after the other, a full pipe would stop the child.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
        }

        return (process.ExitCode, output.Result + error);
    }
}
