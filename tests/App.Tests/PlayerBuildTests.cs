/*
 * Runs publish.sh as a child process and judges the folder it makes from outside: by its files,
 * the exit codes and the output of the App started from it. Each test works below a temp folder of
 * its own, deleted afterwards, while the package and the release content come from a fixture
 * shared by the class. Run starts the processes and gathers their results. DesktopEntry and then
 * ExecArguments undo the two layers of escaping in the published desktop entry, and ReadOnly keeps
 * a build unwritable until its result is disposed.
 */
using System.Diagnostics;
using Launcher.Tools.DevCdn;
using Launcher.Tools.PackTool;

namespace App.Tests;

/// <summary>The player's build as ./publish.sh makes it: a folder that runs from anywhere, on the base runtime alone.</summary>
[Collection(RepositoryScriptsCollection.Name)]
public sealed class PlayerBuildTests : IClassFixture<LaunchFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes one fixture for the whole class but a new class instance for each test, so root
    /// is fresh every time while world is shared and must not be changed by a test.
    /// </summary>
    private readonly LaunchFixture world;
    private readonly string root = Path.Combine(Path.GetTempPath(), "player-build-" + Guid.NewGuid().ToString("N"));

    public PlayerBuildTests(LaunchFixture world)
    {
        this.world = world;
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
        Directory.Move(built, moved);

        string[] files = Directory.GetFiles(moved, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(moved, f)).ToArray();
        Assert.DoesNotContain(files, f => Path.GetFileName(f).StartsWith("Microsoft.AspNetCore.", StringComparison.Ordinal));
        Assert.Contains("Package/HotUpdateConfig.json", files);
        Assert.Contains("Package/CodeSigningPublicKey.txt", files);
        Assert.Contains("icon.png", files);
        Assert.True(IsReadyToRun(Path.Combine(moved, "App.dll")), "App.dll is not precompiled.");
        // The entry holds the absolute path that was given to publish.sh, so after the move it
        // still names the old folder. Starting App directly, as below, does not depend on it.
        Assert.Contains("Exec=\"" + built + "/App\"", File.ReadAllText(Path.Combine(moved, "tamsk-lindora.desktop")), StringComparison.Ordinal);

        string release = Path.Combine(root, "release");
        // The server starts on a still empty folder because the release is built with options that
        // take its URL; BuildRelease then fills the folder being served.
        await using var cdn = new DevCdnServer();
        string url = await cdn.StartAsync(Directory.CreateDirectory(release).FullName);
        new PackBuilder(world.Options(url)).BuildRelease(world.Content, release);

        // A clean environment: no DOTNET_ROOT, no PATH; HOME only so that the data stays in the test's folder.
        string home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
        var app = Run(Path.Combine(moved, "App"), ["--headless", "--cdn", url, "--exit-after-handover", "1", "--timeout", "90"], clean: ("HOME", home));
        Assert.True(app.Code == 0, app.Output);
        Assert.Contains("handed over to the game", app.Output, StringComparison.Ordinal);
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
        // The listing must be exactly this one file: a script that cleaned the folder or began to
        // build before refusing would fail here.
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(foreign).Select(Path.GetFileName));

        var bad = Run("bash", [RepositoryRoot.Combine("publish.sh"), "--pakage", foreign]);
        Assert.Equal(2, bad.Code);
        Assert.Contains("Usage: ./publish.sh DIR", bad.Output, StringComparison.Ordinal);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_team_build_ships_its_settings_no_symbols_and_an_entry_that_names_any_folder_even_read_only()
    {
        // A folder name that a desktop entry must escape: quotes, a dollar, a percent, a backslash.
        string built = Path.Combine(root, "Player & \"co\" $x 100%\\b");
        var refused = Run("bash", [RepositoryRoot.Combine("publish.sh"), built, "--package", world.Package, "--set", "CdnHost=http://cdn.example.com"]);
        Assert.True(refused.Code == 2, refused.Output);
        Assert.Contains("The build setting CdnHost ('http://cdn.example.com') uses http://", refused.Output, StringComparison.Ordinal);
        // A bad setting must be refused before anything is written, so neither the build nor its
        // sibling .symbols folder may exist.
        Assert.False(Directory.Exists(built) || Directory.Exists(built + ".symbols"));

        string team = Path.Combine(root, "team-settings.json");
        File.WriteAllText(team, """{ "CdnHost": "https://cdn.example.com", "LoginGateQuenby": "https://gate.example.com", "DownloadStallSeconds": 30 }""");
        var publish = Run("bash", [RepositoryRoot.Combine("publish.sh"), built, "--package", world.Package, "--settings", team, "--set", "AdAppId=team-ads"]);
        Assert.True(publish.Code == 0, publish.Output);

        var shipped = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(built, "BuiltinResources/Configs/BuildSettings.json")))!;
        Assert.Equal("https://cdn.example.com", (string?)shipped["CdnHost"]);
        Assert.Equal("https://gate.example.com", (string?)shipped["LoginGateQuenby"]);
        Assert.Equal("team-ads", (string?)shipped["AdAppId"]);
        Assert.Equal(30, (double?)shipped["DownloadStallSeconds"]);
        Assert.Equal(LaunchFixture.Password, (string?)shipped["ZipPassword"]);
        string[] files = Directory.GetFiles(built, "*", SearchOption.AllDirectories);
        Assert.DoesNotContain(files, f => f.EndsWith(".pdb", StringComparison.Ordinal) || f.EndsWith(".xml", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(built + ".symbols", "App.pdb")));

        var entry = DesktopEntry(File.ReadAllText(Path.Combine(built, "tamsk-lindora.desktop")));
        // Exec needs both decoders, while Path and Icon are plain strings and need only the first.
        // A folder name ending in %\b shows the layers: written as %%\\\\b in the file, it is
        // %%\\b after DesktopEntry and %\b after ExecArguments.
        Assert.Equal([Path.Combine(built, "App")], ExecArguments(entry["Exec"]));
        Assert.Equal(built, entry["Path"]);
        Assert.Equal(Path.Combine(built, "icon.png"), entry["Icon"]);

        // Installed from a read-only place, the entry goes into the user's own folder alone.
        string home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
        var before = Directory.GetFileSystemEntries(built, "*", SearchOption.AllDirectories).Order().ToList();
        // The block must end before Dispose runs, which could not delete the folder while it is
        // read-only.
        using (ReadOnly(built))
        {
            var install = Run("bash", [Path.Combine(built, "install-desktop-entry.sh")], clean: ("HOME", home));
            Assert.True(install.Code == 0, install.Output);
        }

        Assert.Equal(before, Directory.GetFileSystemEntries(built, "*", SearchOption.AllDirectories).Order().ToList());
        var installed = DesktopEntry(File.ReadAllText(Path.Combine(home, ".local/share/applications/tamsk-lindora.desktop")));
        Assert.Equal([Path.Combine(built, "App")], ExecArguments(installed["Exec"]));
    }

    [Fact]
    public void The_published_build_started_on_a_held_data_folder_says_the_game_runs_and_exits_11()
    {
        string built = Path.Combine(root, "built");
        var publish = Run("bash", [RepositoryRoot.Combine("publish.sh"), built, "--package", world.Package]);
        Assert.True(publish.Code == 0, publish.Output);

        string data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        // The test process itself takes the lock, which is why the messages below must carry
        // Environment.ProcessId. It has to stay held until the second launcher has exited, or the
        // App would find the folder free.
        using var held = Engine.Platform.DataFolderLock.TryTake(data, out _);
        Assert.NotNull(held);
        bool window = Engine.Window.RaylibWindow.WhyNoDisplay() == null;
        // Without a display the App runs headless. Exit code 11 and the process number are
        // expected either way, the answered question only with a window.
        string[] args = ["--data-dir", data, "--answer", "confirm", "--timeout", "30", .. window ? Array.Empty<string>() : ["--headless"]];
        var second = Run(Path.Combine(built, "App"), args);
        Assert.True(second.Code == 11, second.Output);
        Assert.Contains($"is in use by another launcher (process {Environment.ProcessId})", second.Output, StringComparison.Ordinal);
        if (window)
        {
            Assert.Contains($"App: answering the question \"游戏已经在运行中（进程 {Environment.ProcessId}），请先关闭它\"", second.Output, StringComparison.Ordinal);
        }
    }

    // The keys of a desktop entry with their string values unescaped (\s, \n, \t, \r, \\).
    private static Dictionary<string, string> DesktopEntry(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Group headers and blank lines have no '=' and drop out. Only the first '=' splits a
        // line, so a value may contain more of them, and a repeated key keeps its last value.
        foreach (string line in text.Split('\n').Where(l => l.Contains('=', StringComparison.Ordinal) && !l.StartsWith('#')))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            var value = new System.Text.StringBuilder();
            string raw = line[(eq + 1)..];
            for (int i = 0; i < raw.Length; i++)
            {
                // The character after a backslash is consumed with it, so \\n gives a backslash
                // and an n, not a line break. An unlisted escape yields the bare character (\$
                // becomes $), and a backslash at the very end stays.
                value.Append(raw[i] == '\\' && i + 1 < raw.Length
                    ? raw[++i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', var c => c }
                    : raw[i]);
            }

            values[line[..eq]] = value.ToString();
        }

        return values;
    }

    // The arguments of an Exec value as a launcher reads them: quoted arguments with \", \`, \$ and \\ escaped, %% a percent.
    private static List<string> ExecArguments(string exec)
    {
        var args = new List<string>();
        var current = new System.Text.StringBuilder();
        // The flag any records that the current argument had quotes, so that "" counts as an empty
        // argument instead of vanishing like a run of spaces.
        bool quoted = false, any = false;
        for (int i = 0; i < exec.Length; i++)
        {
            char c = exec[i];
            // Inside quotes an escaped character is taken here, before the quote test below, so
            // that \" does not close the argument. Outside quotes, or before another character,
            // the backslash is kept as it is.
            if (quoted && c == '\\' && i + 1 < exec.Length && exec[i + 1] is '"' or '`' or '$' or '\\')
            {
                current.Append(exec[++i]);
            }
            else if (c == '"')
            {
                quoted = !quoted;
                any = true;
            }
            else if (c == '%' && i + 1 < exec.Length && exec[i + 1] == '%')
            {
                current.Append(exec[++i]);
            }
            else if (c == ' ' && !quoted)
            {
                if (any || current.Length > 0)
                {
                    args.Add(current.ToString());
                }

                current.Clear();
                any = false;
            }
            else
            {
                current.Append(c);
            }
        }

        Assert.False(quoted, "an Exec quote is not closed: " + exec);
        if (any || current.Length > 0)
        {
            args.Add(current.ToString());
        }

        return args;
    }

    // A read-only bind mount over the folder where one can be had (root), else its write bits taken away.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static IDisposable ReadOnly(string folder)
    {
        // Write bits do not stop root, so a mount is tried first. Binding the folder onto itself
        // gives it a mount of its own, which can be made read-only without touching the rest of
        // the file system.
        if (Run("mount", ["--bind", folder, folder]).Code == 0)
        {
            if (Run("mount", ["-o", "remount,bind,ro", folder]).Code == 0)
            {
                return new Undo(() => Run("umount", [folder]));
            }

            // The bind worked but the remount did not, so the mount is removed before falling back
            // to the mode bits.
            Run("umount", [folder]);
        }

        // All modes are read before the first one changes, and the same map restores them. The
        // folder itself is included because its own write bits decide whether entries can be
        // created in it.
        var modes = Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Append(folder)
            .ToDictionary(p => p, File.GetUnixFileMode);
        foreach (var (path, mode) in modes)
        {
            // Read and execute bits stay, so scripts can still be read and run: 755 becomes 555.
            File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        }

        return new Undo(() =>
        {
            foreach (var (path, mode) in modes)
            {
                File.SetUnixFileMode(path, mode);
            }
        });
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    // A ReadyToRun image carries a managed native header: its CLI header flags say IL-only no longer.
    private static bool IsReadyToRun(string assembly)
    {
        using var stream = File.OpenRead(assembly);
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        // An IL-only assembly has an empty directory here. A file without a CLI header gives null,
        // and null > 0 is false.
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    /// <summary>
    /// The output is all of standard output followed by all of standard error, so the order between
    /// the two streams is lost. Passing clean drops every inherited variable and leaves just the
    /// one named.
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
        // Both pipes are drained at the same time: if one were read to its end first, a child that
        // filled the other would block, and neither side would go on.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
        }

        return (process.ExitCode, output.Result + error);
    }
}
