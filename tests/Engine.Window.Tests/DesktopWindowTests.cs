using System.Diagnostics;
using Engine.UI;
using Raylib_cs;
using TestSupport;

namespace Engine.Window.Tests;

/// <summary>The window as a desktop user sees it: any shape without overlaps, a minimum size, an icon.</summary>
[Collection(NativeWindowCollection.Name)]
public sealed class DesktopWindowTests
{
    [Theory]
    [InlineData(360, 640, 0, 360)] // the design's shape: the whole window
    [InlineData(360, 800, 0, 360)] // taller: the whole window, the layout stretches down
    [InlineData(1000, 700, 303, 394)] // landscape: a centred portrait column
    [InlineData(1280, 720, 437, 405)]
    [InlineData(361, 640, 0, 360)] // a pixel too wide: a column of the design's shape
    [InlineData(1, 1000, 0, 1)]
    [InlineData(0, 0, 0, 0)]
    public void A_window_wider_than_the_design_gets_a_centred_column_of_its_shape(int width, int height, int x, int viewportWidth)
    {
        var v = PortraitViewport.Fit(width, height, 720, 1280);
        Assert.Equal(new PortraitViewport(x, 0, viewportWidth, height), v);
    }

    [Theory]
    [InlineData(303, 0, 0, 700)] // the column's top left is the screen's top left
    [InlineData(697, 700, 394, 0)] // its bottom right
    [InlineData(500, 350, 197, 350)]
    [InlineData(10, 350, -293, 350)] // over a bar: off the screen
    public void The_pointer_over_a_letterboxed_window_lands_where_the_layout_is(float x, float y, float screenX, float screenY)
    {
        var v = PortraitViewport.Fit(1000, 700, 720, 1280);
        Assert.Equal(new System.Numerics.Vector2(screenX, screenY), v.ToScreen(new System.Numerics.Vector2(x, y)));
    }

    [WindowFact]
    public void A_landscape_window_letterboxes_the_portrait_layout()
    {
        using var run = new WindowRun(safeArea: SafeAreaInsets.PhoneNotch);
        var screen = run.Host.Host.Screen;
        Raylib.SetWindowSize(1000, 700);
        run.Host.StepUntil(() => screen.Height == 700, realSeconds: 5);

        // The engine lays out a portrait screen of the design's shape, centred in the window.
        var viewport = run.Window.Viewport;
        Assert.Equal((394, 700), (screen.Width, screen.Height));
        Assert.Equal(new PortraitViewport(303, 0, 394, 700), viewport);
        Assert.Equal((0, 394), (screen.SafeArea.X, screen.SafeArea.Width));
        Assert.InRange(screen.SafeArea.Height, 600, 630);

        var root = run.ShowLoadingCanvas();
        LoadingCanvas.Instance.SetProgress(0.25f);

        // The graphics driver takes the window's new size from the frame after the resize.
        run.Shot().Dispose();
        using var shot = run.Shot();
        Assert.Equal((1000, 700), (shot.Width, shot.Height));
        var bar = new Color(13, 13, 15, 255);
        foreach (float x in new[] { 5f, 300f, 700f, 995f })
        {
            Assert.True(bar.Equals(shot.At(x, 350)), $"at {x}: {shot.At(x, 350)}");
        }

        // What the layout draws lands in the column: the progress bar, shifted by the bar's width.
        var fill = UILayout.ScreenRectOf(root.Find("Bg/Root/BottomInfo/HealthBar/HealthFill")!)!.Value;
        Assert.True(screen.SafeArea.Encloses(fill), $"the bar at {fill} is outside the safe area");
        var filled = shot.At(viewport.X + fill.X + (fill.Width * 0.12f), fill.Center().Y);
        Assert.True(filled.R > 200 && filled.G > 120 && filled.B < 120, $"the filled part is {filled}");
        Assert.NotEqual(bar, shot.At(viewport.X + 2, 350));
        Assert.NotEqual(bar, shot.At(viewport.X + viewport.Width - 3, 350));
    }

    [XPropFact]
    public void The_window_has_a_minimum_size_and_the_icon()
    {
        string icon = Path.Combine(WindowRun.ResourcesFolder, "Pictures", "Icon.png");
        using var run = new WindowRun(iconFile: icon);
        run.Shot().Dispose();

        string hints = XPropOf(run.Title, "WM_NORMAL_HINTS");
        Assert.Contains("minimum size: 320 by 480", hints, StringComparison.Ordinal);
        // The icon property starts with the picture's width and height.
        string icons = XPropOf(run.Title, "-len", "8", "_NET_WM_ICON");
        Assert.Contains("Icon (512 x 512", icons, StringComparison.Ordinal);
    }

    private static string XPropOf(string title, params string[] args)
    {
        var start = new ProcessStartInfo(XPropFactAttribute.Path!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-name", title }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output + error.Result;
    }
}
