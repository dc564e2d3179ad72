/*
 * Starts real launcher processes against a test server and checks, by exit code, output and folder
 * listing, that a data folder serves one launcher at a time. Each test starts its own server and
 * takes a new case from the shared DrillWorld. The holder is a launcher process or, in LeftAlone,
 * the test process itself through DataFolderLock. Files and Snapshot turn a folder into a sorted
 * list of strings, so two folders, or one folder at two moments, compare with a plain equality.
 */
using Engine.Platform;
using TestSupport;

namespace Drills.Tests;

/// <summary>One launcher per data folder: the second says who holds it and leaves the folder alone.</summary>
public sealed class OneLauncherDrills : IClassFixture<DrillWorld>
{
    /// <summary>
    /// Exit code of a launcher that finds its data folder held; one that hands over to the game
    /// exits with 0.
    /// </summary>
    private const int InUse = 11;
    private readonly DrillWorld world;

    public OneLauncherDrills(DrillWorld world) => this.world = world;

    [Fact]
    public async Task Two_launchers_started_at_once_on_one_data_folder_one_hands_over_the_other_names_it_and_exits_with_11()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        using var first = drill.Start(server);
        using var second = drill.Start(server);
        int[] exits = [first.WaitForExit(90), second.WaitForExit(90)];
        // Either process may win the race, so the codes are sorted first: 11 and 0 become 0 and
        // 11, whichever came first. Two winners (0, 0) or two refusals (11, 11) fail here.
        Assert.True(exits.Order().SequenceEqual([0, InUse]), $"exits {exits[0]} and {exits[1]}:\n{first.Output}\n----\n{second.Output}");

        // Looking at one code is enough, because the assertion above has proved that the other is
        // 11.
        var (winner, loser) = exits[0] == 0 ? (first, second) : (second, first);
        Assert.True(winner.Saw("App: handed over to the game"), winner.Output);
        // The message must carry the winner's process id, which shows that the loser learned who
        // really holds the folder.
        Assert.True(loser.Saw($"is in use by another launcher (process {winner.Id})"), loser.Output);
        Assert.False(loser.Saw("game start!"), "the refused launcher ran the launch:\n" + loser.Output);
        drill.AssertInstalled(world.Manifest(server));

        // The same files as after a start that had the folder to itself.
        var alone = world.NewCase();
        // A second case, without a rival, gives the list of files to expect.
        alone.RunToHandover(server);
        Assert.Equal(Files(alone.Data), Files(drill.Data));
    }

    [Fact]
    public async Task A_data_folder_held_by_another_process_is_left_exactly_as_it_was_headless() => await LeftAlone(window: false);

    [WindowFact]
    public async Task A_data_folder_held_by_another_process_is_left_exactly_as_it_was_and_the_window_says_so() => await LeftAlone(window: true);

    [Fact]
    public async Task After_a_SIGKILL_of_the_holder_the_next_start_runs()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        // The holder stays up after the handover, so the kill hits a running process that gets no
        // chance to give the folder back in an orderly way.
        using (var holder = world.Launch.StartApp(drill.Data, "--cdn", server.BaseUrl, "--exit-after-handover", "60", "--timeout", "90"))
        {
            holder.WaitFor("App: handed over to the game");
            holder.Kill();
        }

        // Same data folder: whatever the killed holder left in it must not count as a folder in
        // use.
        drill.RunToHandover(server);
        drill.AssertInstalled(world.Manifest(server));
    }

    [Fact]
    public async Task The_folder_stays_held_whatever_becomes_of_the_lock_files_name()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        string lockFile = Path.Combine(drill.Data, DataFolderLock.FileName);
        using var holder = world.Launch.StartApp(drill.Data, "--cdn", server.BaseUrl, "--exit-after-handover", "120", "--timeout", "150");
        holder.WaitFor("App: handed over to the game");

        // The order matters, since each change works on what the one before left. The rename needs
        // the file that the second change made, and the folder comes last because the file calls
        // of the other changes would fail on it.
        var changes = new (string What, Action Change)[]
        {
            ("deleted", () => File.Delete(lockFile)),
            ("made again, empty", () => File.WriteAllText(lockFile, string.Empty)),
            ("renamed away and made again", () =>
            {
                // After the move the name belongs to a file made by the test, not by the holder. A
                // check that trusted only the file under that name would let the second launcher
                // in.
                File.Move(lockFile, lockFile + ".old");
                File.WriteAllText(lockFile, "1\n");
            }),
            ("replaced by a folder", () =>
            {
                File.Delete(lockFile);
                Directory.CreateDirectory(lockFile);
            }),
        };
        foreach (var (what, change) in changes)
        {
            change();
            using var second = drill.Start(server);
            Assert.True(second.WaitForExit(60) == InUse, $"lock file {what}: {second.Output}");
            Assert.True(second.Saw("is in use by another launcher"), second.Output);
            Assert.False(second.Saw("game start!"), $"lock file {what}: the second launcher ran:\n{second.Output}");
        }

        // The refusals above count only if the holder was alive through all of them.
        Assert.False(holder.HasExited, holder.Output);
        holder.Kill();
    }

    [Fact]
    public async Task A_symbolic_link_named_like_the_lock_file_is_never_written_through()
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        // The folder is made by hand because the link has to be in it before the launcher's first
        // start.
        Directory.CreateDirectory(drill.Data);
        string victim = Path.Combine(drill.Root, "victim.txt");
        File.WriteAllText(victim, "a file of the user's own\n");
        string lockFile = Path.Combine(drill.Data, DataFolderLock.FileName);
        File.CreateSymbolicLink(lockFile, victim);

        var app = drill.RunToHandover(server);
        Assert.True(app.Saw("is a symbolic link; it is replaced"), app.Output);
        Assert.Equal("a file of the user's own\n", File.ReadAllText(victim));
        // LinkTarget is null for a path that is not a link, so the link itself was replaced and
        // not just left unused.
        Assert.Null(new FileInfo(lockFile).LinkTarget);

        // A link to a file that does not exist yet is not followed into making it either.
        string absent = Path.Combine(drill.Root, "made-through-a-link.txt");
        // The lock file of the first run has to go first: creating a link fails where a file
        // already exists.
        File.Delete(lockFile);
        File.CreateSymbolicLink(lockFile, absent);
        drill.RunToHandover(server);
        // Opening a dangling link to create a file would make its target, so a file here would
        // betray a write through the link.
        Assert.False(File.Exists(absent));
    }

    /// <summary>
    /// Installs a release, takes the lock in this process, then starts a launcher that must be
    /// refused, headless or in a window, and compares the folder before and after. The full install
    /// comes first so that there is something to damage.
    /// </summary>
    private async Task LeftAlone(bool window)
    {
        await using var server = await world.StartServerAsync();
        var drill = world.NewCase();
        drill.RunToHandover(server);

        // This test process is the other launcher.
        using (var held = DataFolderLock.TryTake(drill.Data, out _))
        {
            Assert.NotNull(held);
            // Taken once the lock is held, so anything that taking it writes is in both snapshots
            // and does not show up as a change.
            var before = Snapshot(drill.Data);
            using var app = window
                ? world.Launch.StartAppInTerminal(drill.Data, window: true, "--cdn", server.BaseUrl, "--answer", "confirm", "--timeout", "30")
                : drill.Start(server);
            Assert.Equal(InUse, app.WaitForExit(60));
            Assert.True(app.Saw($"is in use by another launcher (process {Environment.ProcessId})"), app.Output);
            if (window)
            {
                // The window has to put the refusal to the player as a question, with the holder's
                // process id in it; "--answer confirm" closes it.
                Assert.True(app.Saw($"App: answering the question \"游戏已经在运行中（进程 {Environment.ProcessId}），请先关闭它\""), app.Output);
            }
            Assert.Equal(before, Snapshot(drill.Data));
        }

        // The one GET belongs to the install at the start, so the refused launcher stopped before
        // it asked for the manifest.
        Assert.Single(server.Requests, r => r.Path == world.ManifestPath && r.Method == "GET");
        drill.AssertNothingOutside();
    }

    // Names only, and not inside the folders of logs and analytics batches, whose contents vary by run.
    private static List<string> Files(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(folder, p))
            .Where(p => !p.StartsWith("Logs" + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !p.StartsWith("Analytics" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// One line per entry: relative path, length (-1 for a folder) and last write time. The time
    /// betrays a file rewritten with the same length, and a folder's time betrays an entry added or
    /// removed. Unlike Files, it takes in the logs too, so even one more log line fails the
    /// comparison.
    /// </summary>
    private static List<string> Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => $"{Path.GetRelativePath(folder, p)} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p):O}")
            .Order(StringComparer.Ordinal)
            .ToList();
}
