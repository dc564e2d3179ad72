namespace TestSupport.Tests;

/// <summary>The desktop the window tests run on: a screen with its window manager, gone with nothing left once disposed.</summary>
public sealed class VirtualDesktopTests
{
    [DesktopFact]
    public void A_desktop_runs_its_window_manager_and_leaves_nothing_behind()
    {
        string display;
        using (var desktop = VirtualDesktop.Start(800, 600))
        {
            display = desktop.Display;
            Assert.Contains("800x600", desktop.Xdotool("getdisplaygeometry").Replace(' ', 'x'), StringComparison.Ordinal);
        }

        Assert.False(File.Exists("/tmp/.X11-unix/X" + display[1..]));
        Assert.False(File.Exists($"/tmp/.X{display[1..]}-lock"));
    }
}
