using System.Diagnostics;
using Raylib_cs;

namespace App.Tests;

/// <summary>The App's window on a desktop scaled to 200 %: laid out and drawn in the screen's real pixels.</summary>
public sealed class ScaledDesktopTests : IClassFixture<LaunchFixture>, IDisposable
{
    private readonly LaunchFixture world;
    private readonly string root = Path.Combine(Path.GetTempPath(), "scaled-desktop-" + Guid.NewGuid().ToString("N"));
    private Process? xvfb;
    private int? displayNumber;

    public ScaledDesktopTests(LaunchFixture world)
    {
        this.world = world;
        Directory.CreateDirectory(root);
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit();
        }

        xvfb?.Dispose();

        // Killed outright, the screen leaves its lock and socket behind, and every run would hold
        // one more display number for good: they go with it.
        if (displayNumber is int n)
        {
            File.Delete($"/tmp/.X{n}-lock");
            File.Delete($"/tmp/.X11-unix/X{n}");
        }

        Directory.Delete(root, recursive: true);
    }

    [ScaledDesktopFact]
    public void On_a_200_percent_desktop_the_window_has_twice_the_pixels_and_the_layout_fills_them()
    {
        string display = StartScaledScreen();
        string shots = Path.Combine(root, "shots");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[]
        {
            LaunchFixture.Metadata("AppPath"), "--data-dir", Path.Combine(root, "data"), "--package-dir", world.Package,
            "--cdn", "http://127.0.0.1:1", "--answer", "cancel", "--screenshot-dir", shots, "--timeout", "60",
        })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = display;
        using var app = new AppProcess(Process.Start(start)!);
        Assert.Equal(10, app.WaitForExit());

        // 720x1280 units at two pixels each, on a screen large enough not to shrink the window.
        var image = Raylib.LoadImage(Path.Combine(shots, "02-scene-Load.png"));
        try
        {
            Assert.Equal((1440, 2560), (image.Width, image.Height));

            // Every corner is the layout's (a layout in units would fill the bottom-left quarter only).
            foreach (var (x, y) in new[] { (20, 20), (1420, 20), (20, 2540), (1420, 2540), (1420, 1300) })
            {
                var c = Raylib.GetImageColor(image, x, y);
                Assert.True(c.R + c.G + c.B > 60, $"({x}, {y}) is {c}: the layout does not reach there\n{app.Output}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // A virtual screen of its own that keeps its resources between clients, with the desktop's scale set the X way.
    private string StartScaledScreen()
    {
        for (int n = 200; n < 260; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
            {
                continue;
            }

            xvfb = Process.Start(new ProcessStartInfo(ScaledDesktopFactAttribute.Xvfb!, $":{n} -screen 0 1800x3000x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            displayNumber = n;
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
            {
                Thread.Sleep(50);
            }

            var set = new ProcessStartInfo(ScaledDesktopFactAttribute.XProp!) { RedirectStandardError = true };
            foreach (string a in new[] { "-display", $":{n}", "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", "Xft.dpi:\t192" })
            {
                set.ArgumentList.Add(a);
            }

            using var xprop = Process.Start(set)!;
            xprop.WaitForExit();
            Assert.Equal(0, xprop.ExitCode);
            return $":{n}";
        }

        throw new InvalidOperationException("no free display number");
    }
}
