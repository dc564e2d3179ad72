using System.Globalization;
using Engine.UI;
using TestSupport;

namespace Engine.Window.Tests;

/// <summary>
/// The window on a desktop with a window manager, which places, frames and focuses it: the size it
/// opens at and the clicks that reach its buttons, as xdotool sends them.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class WindowManagerTests : IDisposable
{
    private readonly VirtualDesktop desktop;
    private readonly IDisposable display;

    public WindowManagerTests()
    {
        desktop = VirtualDesktop.Start(1280, 1024);
        display = desktop.ForThisProcess();
    }

    public void Dispose()
    {
        display.Dispose();
        desktop.Dispose();
    }

    [DesktopFact]
    public void The_window_opens_in_the_designs_shape_fitted_to_the_screen()
    {
        using var run = OpenFitted(out int width, out int height);

        Assert.Equal(new PortraitViewport(0, 0, width, height), run.Window.Viewport);
        run.ShowLoadingCanvas();
        using var shot = run.Shot();
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.NotEqual(RaylibWindowBar, shot.At(2, height / 2));
        Assert.NotEqual(RaylibWindowBar, shot.At(width - 3, height / 2));
    }

    [DesktopTheory]
    [InlineData(0)] // a tap: press and release at once, as a touchpad sends them
    [InlineData(250)]
    public void A_click_on_a_button_clicks_it_once(int holdMilliseconds)
    {
        // The window the App opens: the manager's first cut of its size once sent the pointer off its buttons.
        using var run = OpenFitted(out _, out _);
        var root = run.ShowLoadingCanvas();
        LoadingCanvas.Instance.ShowQuestion("读取资源更新配置表失败！", "重试", null, true, "退出", null);
        run.Host.Step();
        var confirm = root.Find("Bg/Root/QuestionPanel/BtnRoot/ConfirmBtn")!;
        var button = confirm.GetComponent<Button>()!;

        // Counted alone: the panel's own handler would hide it, and a second click with it.
        int clicks = 0;
        button.RemoveAllClickHandlers();
        button.AddClickHandler(() => clicks++);

        // The button's centre in window units from the window's top left.
        var centre = UILayout.ScreenRectOf(confirm)!.Value.Center();
        var viewport = run.Window.Viewport;
        string x = ((int)((viewport.X + centre.X) / run.Window.PixelsPerUnit)).ToString(CultureInfo.InvariantCulture);
        string y = ((int)((viewport.Y + viewport.Height - centre.Y) / run.Window.PixelsPerUnit)).ToString(CultureInfo.InvariantCulture);
        string window = desktop.WindowNamed(run.Title);
        string[] press = holdMilliseconds == 0
            ? ["click", "1"]
            : ["mousedown", "1", "sleep", (holdMilliseconds / 1000.0).ToString(CultureInfo.InvariantCulture), "mouseup", "1"];
        using var xdotool = desktop.XdotoolInBackground(["mousemove", "--window", window, x, y, "sleep", "0.2", .. press]);
        run.Host.StepUntil(() => clicks > 0 && xdotool.HasExited, realSeconds: 15);

        // Frames go on a while: a press the window saw itself is not counted a second time.
        var until = DateTime.UtcNow.AddSeconds(0.5);
        while (DateTime.UtcNow < until)
        {
            run.Host.Step();
            Thread.Sleep(5);
        }

        Assert.Equal(1, clicks);
    }

    [DesktopFact]
    public void An_idle_screen_presents_no_frame_yet_takes_a_click_and_draws_again_on_a_change_or_a_restore()
    {
        using var run = OpenFitted(out _, out _);
        var root = run.ShowLoadingCanvas();
        LoadingCanvas.Instance.ShowQuestion("读取资源更新配置表失败！", "重试", null, true, "退出", null);
        var confirm = root.Find("Bg/Root/QuestionPanel/BtnRoot/ConfirmBtn")!;
        int clicks = 0;
        confirm.GetComponent<Button>()!.RemoveAllClickHandlers();
        confirm.GetComponent<Button>()!.AddClickHandler(() => clicks++);

        // The first frames draw (and load the glyphs); then nothing changes, and nothing is presented.
        DrawFrames(run, 5);
        long drawn = run.Window.DrawnFrames;
        DrawFrames(run, 20);
        Assert.Equal(drawn, run.Window.DrawnFrames);

        // The idle window still reads the pointer: the click reaches the button.
        var centre = UILayout.ScreenRectOf(confirm)!.Value.Center();
        var viewport = run.Window.Viewport;
        string x = ((int)((viewport.X + centre.X) / run.Window.PixelsPerUnit)).ToString(CultureInfo.InvariantCulture);
        string y = ((int)((viewport.Y + viewport.Height - centre.Y) / run.Window.PixelsPerUnit)).ToString(CultureInfo.InvariantCulture);
        string window = desktop.WindowNamed(run.Title);
        using (var xdotool = desktop.XdotoolInBackground(["mousemove", "--window", window, x, y, "sleep", "0.2", "click", "1"]))
        {
            run.Host.StepUntil(() => { run.Window.Draw(run.Host.Host); return clicks > 0 && xdotool.HasExited; }, realSeconds: 15);
        }

        Assert.Equal(1, clicks);

        // A change is drawn in the next frame, and only then.
        DrawFrames(run, 3);
        drawn = run.Window.DrawnFrames;
        LoadingCanvas.Instance.SetMainInfo("资源更新完成");
        DrawFrames(run, 1);
        Assert.Equal(drawn + 1, run.Window.DrawnFrames);
        DrawFrames(run, 3);
        drawn = run.Window.DrawnFrames;

        // A window back from the task bar shows its picture again, though the scenes did not change.
        desktop.Xdotool("windowminimize", "--sync", window);
        run.Host.StepUntil(() => run.Host.Host.IsPaused, realSeconds: 10, frame: 1e-6);
        desktop.Xdotool("windowactivate", "--sync", window);
        run.Host.StepUntil(() => !run.Host.Host.IsPaused, realSeconds: 10, frame: 1e-6);
        DrawFrames(run, 1);
        Assert.Equal(drawn + 1, run.Window.DrawnFrames);
    }

    [DesktopFact]
    public void The_window_hears_of_a_picture_the_server_lost()
    {
        using var run = new WindowRun();
        string window = desktop.WindowNamed(run.Title);
        using var exposes = ExposeEvents.TryOpen();
        Assert.NotNull(exposes);
        run.Shot().Dispose();
        exposes.ReadExposed();
        Assert.False(exposes.ReadExposed());

        desktop.Xdotool("windowunmap", "--sync", window);
        desktop.Xdotool("windowmap", "--sync", window);
        run.Host.StepUntil(exposes.ReadExposed, realSeconds: 10);
    }

    private static void DrawFrames(WindowRun run, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            run.Host.Step();
            run.Window.Draw(run.Host.Host);
        }
    }

    // The design's 720x1280, which the manager first cuts to the screen's height alone, fitted by the window.
    private WindowRun OpenFitted(out int width, out int height)
    {
        int h = height = (int)MathF.Round(desktop.Height * 0.9f);
        int w = width = (int)MathF.Round(720f * (desktop.Height * 0.9f) / 1280f);
        var run = new WindowRun(720, 1280, fitToMonitor: true);
        string window = desktop.WindowNamed(run.Title);
        run.Host.StepUntil(() => desktop.SizeOf(window) == (w, h) && run.Host.Host.Screen.Width == w, realSeconds: 10);
        return run;
    }

    private static Raylib_cs.Color RaylibWindowBar => new(13, 13, 15, 255);
}
