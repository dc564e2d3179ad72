using System.Diagnostics;
using System.Globalization;

namespace App.Tests;

/// <summary>./launch.sh run as from a terminal without a display, stopped with Ctrl-C: a real SIGINT to its process group.</summary>
[Collection(RepositoryScriptsCollection.Name)]
public sealed class LaunchScriptStopTests
{
    [XvfbFact]
    public void Ctrl_C_stops_the_launcher_its_virtual_screen_and_everything_else_the_script_started()
    {
        WaitForTheDemoPort();
        string data = Directory.CreateTempSubdirectory("launch-sh-stop-").FullName;
        try
        {
            // setsid: the script leads a process group of its own, as a terminal's foreground job does.
            var start = new ProcessStartInfo("setsid")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                ArgumentList = { "env", "--default-signal=INT,TERM", "-u", "DISPLAY", "bash", RepositoryRoot.Combine("launch.sh"), "--data-dir", data },
            };
            using var app = new AppProcess(Process.Start(start)!);
            int group = app.Id;

            // A first run builds the demo: give it the time that takes.
            app.WaitFor("App: handed over to the game", seconds: 900);

            // The virtual screen runs in a session of its own, out of Ctrl-C's reach; the script ends it.
            var members = Members(group);
            var screens = Processes().Where(pid => Command(pid).StartsWith("Xvfb", StringComparison.Ordinal) && members.Contains(ParentOf(pid) ?? 0)).ToList();
            Assert.True(screens.Count == 1, $"virtual screens started by the script: {screens.Count}\n{app.Output}");

            Kill("-INT", "-" + group.ToString(CultureInfo.InvariantCulture));
            int exit = app.WaitForExit(15);
            Assert.True(exit == 130, $"exit {exit}:\n{app.Output}");
            Assert.True(app.Saw("SIGINT received: quitting."), app.Output);
            Assert.False(app.Saw("X connection"), "the App lost its display before it could quit:\n" + app.Output);

            // Nothing of the group is left behind, the virtual screen included. A loaded machine takes
            // a while to tear down a process that has already been told to end: the window only bounds that.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while ((Members(group).Count > 0 || LiveScreens(screens).Count > 0) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }

            Assert.Empty(Members(group).Select(Describe));
            Assert.Empty(LiveScreens(screens).Select(Describe));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // The demo serves on the build settings' fixed CdnHost: another ./launch.sh on this machine (a
    // developer's, another checkout's) holds it for a while.
    private static void WaitForTheDemoPort()
    {
        string settings = File.ReadAllText(RepositoryRoot.Combine("App", "BuiltinResources", "Configs", "BuildSettings.json"));
        int port = new Uri(System.Text.Json.JsonDocument.Parse(settings).RootElement.GetProperty("CdnHost").GetString()!).Port;
        var deadline = DateTime.UtcNow.AddMinutes(3);
        while (true)
        {
            try
            {
                var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
                probe.Start();
                probe.Stop();
                return;
            }
            catch (System.Net.Sockets.SocketException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1000);
            }
        }
    }

    private static List<int> Processes() =>
        Directory.GetDirectories("/proc").Select(d => int.TryParse(Path.GetFileName(d), out int pid) ? pid : 0).Where(pid => pid > 0).ToList();

    private static List<int> Members(int group) => Processes().Where(pid => GroupOf(pid) == group).ToList();

    private static List<int> LiveScreens(List<int> screens) => screens.Where(pid => GroupOf(pid) != null).ToList();

    // A process that is exiting has no command line any more: its state says what it is doing.
    private static string Describe(int pid) => $"{pid} [{State(pid)}] {Command(pid)}";

    private static string State(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[0];
        }
        catch (IOException)
        {
            return "gone";
        }
    }

    private static int? GroupOf(int pid) => StatField(pid, 2);

    private static int? ParentOf(int pid) => StatField(pid, 1);

    // The fields of /proc/PID/stat after the command in parentheses: state, parent, group, ...; none for a zombie.
    private static int? StatField(int pid, int index)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            string[] rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return rest[0] == "Z" ? null : int.Parse(rest[index], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static string Command(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ').Trim();
        }
        catch (IOException)
        {
            return "(gone)";
        }
    }

    private static void Kill(params string[] args)
    {
        var start = new ProcessStartInfo("kill") { UseShellExecute = false };
        start.ArgumentList.Add(args[0]);
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(args[1]);
        using var kill = Process.Start(start)!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }
}

/// <summary>A test that needs Xvfb installed; skipped, with the reason, where it is not.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!File.Exists("/usr/bin/Xvfb") && !File.Exists("/usr/local/bin/Xvfb"))
        {
            Skip = "Xvfb is not installed: launch.sh then runs headless, which the App's signal drills cover";
        }
    }
}
