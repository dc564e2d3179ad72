using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// A desktop of a test's own: a virtual X screen (Xvfb) with a window manager (openbox) on it, both
/// children of this process and stopped by their process ids; <c>xdotool</c> drives its windows as
/// a user would. Windows there are placed, framed, focused, minimised and restored by the window
/// manager, as on a player's desktop.
/// </summary>
public sealed class VirtualDesktop : IDisposable
{
    private readonly Process screen;
    private readonly Process windowManager;
    private readonly int number;
    private bool disposed;

    private VirtualDesktop(Process screen, Process windowManager, int number, int width, int height)
    {
        this.screen = screen;
        this.windowManager = windowManager;
        this.number = number;
        Width = width;
        Height = height;
    }

    /// <summary>Why no desktop can be had here (a missing program and its Debian package), or null.</summary>
    public static string? WhyNot =>
        Find("Xvfb") == null || Find("openbox") == null || Find("xdotool") == null || XPropFactAttribute.Path == null
            ? "needs Xvfb, openbox, xdotool and xprop (Debian packages xvfb, openbox, xdotool, x11-utils)"
            : null;

    /// <summary>The display's name, ":N".</summary>
    public string Display => ":" + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The screen's width in pixels.</summary>
    public int Width { get; }

    /// <summary>The screen's height in pixels.</summary>
    public int Height { get; }

    /// <summary>Starts the screen and the window manager, and returns once the manager runs.</summary>
    public static VirtualDesktop Start(int width = 1280, int height = 1024)
    {
        if (WhyNot is string why)
        {
            throw new InvalidOperationException(why);
        }

        // The screen picks a free display number itself and writes it once it takes connections:
        // numbers chosen here raced other tests' screens, and a client could reach theirs.
        var (screen, n) = StartScreen(width, height);
        var manager = Launch(Find("openbox")!, $":{n}");
        var desktop = new VirtualDesktop(screen, manager, n, width, height);

        // The manager announces itself on the root window once it manages the screen.
        if (!WaitFor(() => desktop.Run(XPropFactAttribute.Path!, "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal), 20))
        {
            string said = Said.TryGetValue(manager, out var lines) ? string.Join("\n", lines) : string.Empty;
            string exited = manager.HasExited ? $" (it exited with {manager.ExitCode})" : string.Empty;
            desktop.Dispose();
            throw new InvalidOperationException($"openbox did not start on {desktop.Display}{exited}: {said}");
        }

        return desktop;
    }

    private static (Process Screen, int Number) StartScreen(int width, int height)
    {
        var start = new ProcessStartInfo(Find("Xvfb")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        var screen = Process.Start(start)!;
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Said.AddOrUpdate(screen, said);
        screen.ErrorDataReceived += (_, e) => said.Enqueue(e.Data ?? string.Empty);
        screen.BeginErrorReadLine();
        var line = screen.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            Stop(screen);
            throw new InvalidOperationException("Xvfb did not start: " + string.Join("\n", said));
        }

        return (screen, number);
    }

    /// <summary>
    /// Makes this desktop the display of this process until disposed: for .NET and for the native
    /// libraries, which read the C environment (.NET keeps a copy of its own on Unix). Only for
    /// tests that run alone.
    /// </summary>
    public IDisposable ForThisProcess()
    {
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(Display);
        return new Restore(() => SetDisplay(saved));
    }

    /// <summary>Runs xdotool on this desktop and returns what it printed.</summary>
    public string Xdotool(params string[] args) => Run(Find("xdotool")!, args);

    /// <summary>Starts xdotool on this desktop without waiting for it (a click while the caller runs frames).</summary>
    public Process XdotoolInBackground(params string[] args) => Launch(Find("xdotool")!, Display, args);

    /// <summary>The first window of a process (by its _NET_WM_PID), waited for up to <paramref name="seconds"/>.</summary>
    public string WindowOf(int pid, double seconds = 60) => WaitForWindow(["search", "--pid", pid.ToString(CultureInfo.InvariantCulture)], seconds);

    /// <summary>The first window with exactly this title, waited for up to <paramref name="seconds"/>.</summary>
    public string WindowNamed(string title, double seconds = 20) => WaitForWindow(["search", "--name", "^" + title + "$"], seconds);

    /// <summary>A window's size in pixels (its client area, without the manager's frame).</summary>
    public (int Width, int Height) SizeOf(string window)
    {
        // "WIDTH=518" and "HEIGHT=922" among the shell-form lines.
        var values = Xdotool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        return (int.Parse(values["WIDTH"], CultureInfo.InvariantCulture), int.Parse(values["HEIGHT"], CultureInfo.InvariantCulture));
    }

    /// <summary>Stops the window manager and the screen.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Stop(windowManager);
        Stop(screen);

        // Killed, the screen may leave its lock and socket behind, holding the number for good.
        File.Delete($"/tmp/.X{number}-lock");
        File.Delete($"/tmp/.X11-unix/X{number}");
    }

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if ((value == null ? unsetenv("DISPLAY") : setenv("DISPLAY", value, 1)) != 0)
        {
            throw new InvalidOperationException("the C environment's DISPLAY cannot be set");
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Process, System.Collections.Concurrent.ConcurrentQueue<string>> Said = new();

    private static string? Find(string name) => new[] { "/usr/bin/", "/bin/" }.Select(d => d + name).FirstOrDefault(File.Exists);

    private static Process Launch(string program, string? display, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
        }

        var process = Process.Start(start)!;

        // Drained, so that a chatty program never blocks on a full pipe; kept for a failure's message.
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Said.AddOrUpdate(process, said);
        process.OutputDataReceived += (_, e) => said.Enqueue(e.Data ?? string.Empty);
        process.ErrorDataReceived += (_, e) => said.Enqueue(e.Data ?? string.Empty);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(10_000);
        }

        process.Dispose();
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return true;
    }

    private string WaitForWindow(string[] search, double seconds)
    {
        string found = string.Empty;
        if (!WaitFor(() => (found = Xdotool(search).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty).Length > 0, seconds))
        {
            throw new TimeoutException($"no window for xdotool {string.Join(' ', search)} on {Display} within {seconds} s");
        }

        return found;
    }

    private string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = Display;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output + error.Result;
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
