using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using Engine.UI;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The desktop window of a host: it reads the window's events into the engine once per update
/// frame and draws the active canvases once per draw frame. The frame is ended by hand (batch
/// flush and buffer swap, no frame-rate wait), so drawing never blocks the update frames and input
/// is read only here. A draw frame in which the host's <see cref="GameHost.Redraw"/> flag is down
/// and the window's own picture is whole draws and swaps nothing. One window per process.
/// </summary>
public sealed unsafe class RaylibWindow : IHostWindow, IDisposable
{
    // How long a window that shows the same frame goes without drawing it again: a repair for a
    // picture lost in a way no event told, seldom where the X server tells of lost pictures.
    private const double StillFrameRedrawSeconds = 1.0;
    private const double StillFrameRedrawSecondsWithExposes = 3.0;

    /// <summary>The colour of the bars beside a letterboxed layout.</summary>
    public static readonly Data.Color BarColor = new(0.05f, 0.05f, 0.06f);

    private readonly WindowOptions options;
    private readonly FontChain fonts;
    private readonly TextRenderer text;
    private readonly PictureCache pictures;
    private readonly HashSet<KeyboardKey> held = new();
    private readonly List<string> screenshotRequests = new();
    private readonly LostClicks lostClicks = new();
    private RawButtonEvents? rawButtons;
    private ExposeEvents? exposes;
    private PortraitViewport viewport;
    private UIFrame? shown;
    private double shownAt;
    private bool redrawWanted;
    private float pixelsPerUnit = 1;
    private int pixelWidth;
    private int pixelHeight;
    private bool? focused;
    private bool minimized;
    private bool closeReported;
    private bool disposed;

    private RaylibWindow(GameHost host, WindowOptions options, FontChain fonts, PictureCache pictures)
    {
        this.options = options;
        this.fonts = fonts;
        this.pictures = pictures;
        text = new TextRenderer(fonts);
        Host = host;
    }

    /// <summary>The host the window belongs to.</summary>
    public GameHost Host { get; }

    /// <summary>The fonts in the order they are tried.</summary>
    public IReadOnlyList<string> FontFiles => fonts.Fonts.Select(f => f.Path).ToList();

    /// <summary>Whether some font covers Chinese.</summary>
    public bool CoversChinese => fonts.CoversChinese;

    /// <summary>How many glyph atlas pages were made so far; it stays put while only known characters are drawn.</summary>
    public int GlyphAtlasBuilds => text.AtlasBuilds;

    /// <summary>How many glyphs are cached over all sizes.</summary>
    public int CachedGlyphs => text.GlyphCount;

    /// <summary>Another window taking the focus leaves this one running: focus changes are reported as focus events, minimising as a pause.</summary>
    public bool RunsWhileUnfocused => true;

    /// <summary>How many frames were drawn.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Where the engine's screen lies in the window, in pixels from the window's top left.</summary>
    public PortraitViewport Viewport => viewport;

    /// <summary>Pixels per window unit: above 1 on a scaled (high-DPI) desktop.</summary>
    public float PixelsPerUnit => pixelsPerUnit;

    /// <summary>Why no window can be opened here, or null when a display may be had.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display: DISPLAY is not set (start a virtual X screen, e.g. `Xvfb :99 -screen 0 1280x1600x24 &` and `export DISPLAY=:99`)";
        }

        // A local display ":N" listens on a socket; a stale DISPLAY would only fail inside the graphics library.
        var local = System.Text.RegularExpressions.Regex.Match(display, @"^(unix)?:(\d+)(\.\d+)?$");
        if (local.Success && !File.Exists("/tmp/.X11-unix/X" + local.Groups[2].Value))
        {
            return $"no display: DISPLAY is {display} but no X server listens there (/tmp/.X11-unix/X{local.Groups[2].Value} is missing)";
        }

        return null;
    }

    /// <summary>
    /// Opens the window for a host and makes it the host's window; the host's screen takes the
    /// window's size and safe area. Raises <see cref="WindowUnavailableException"/> when no window
    /// can be had.
    /// </summary>
    public static RaylibWindow Open(GameHost host, WindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        options ??= new WindowOptions();
        if (WhyNoDisplay() is { } reason)
        {
            throw new WindowUnavailableException("The window cannot open: " + reason + ".");
        }

        // Decoded while the fonts load and the window opens; the decoder reports only what goes wrong.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var pictures = new PictureCache();
        pictures.Prepare(options.PreparedPictures);
        FontChain chain;
        try
        {
            chain = FontChain.Load(FontLocator.Candidates(options.FontFiles, host.Resources.Root));
            foreach (var problem in chain.Problems)
            {
                LogConsole.Warning("A font file cannot be used: " + problem);
            }

            if (!chain.CoversChinese)
            {
                LogConsole.Warning(FontLocator.NoChineseFontMessage);
            }

            // Left to itself the library stops in its event poll while the window is minimised:
            // no frame would run, and the pause that stops the downloads would never be seen.
            var flags = ConfigFlags.AlwaysRunWindow | (options.Resizable ? ConfigFlags.ResizableWindow : 0);
            if (options.HighDpi)
            {
                flags |= ConfigFlags.HighDpiWindow;
            }

            Raylib.SetConfigFlags(flags);
            var (startWidth, startHeight) = options.StartSize ?? (options.Width, options.Height);
            Raylib.InitWindow(startWidth, startHeight, options.Title);
            if (!Raylib.IsWindowReady())
            {
                throw new WindowUnavailableException("The window cannot open: the graphics device did not start (see the messages above).");
            }

            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(0);
            Raylib.SetWindowMinSize(options.MinimumWidth, options.MinimumHeight);
            if (options.IconFile != null)
            {
                SetIcon(options.IconFile);
            }

            if (options.FitToMonitor && options.StartSize == null)
            {
                FitToMonitor(options);
            }
        }
        catch
        {
            pictures.Dispose();
            throw;
        }

        var window = new RaylibWindow(host, options, chain, pictures) { rawButtons = RawButtonEvents.TryOpen(), exposes = ExposeEvents.TryOpen() };
        window.FollowSize();
        host.Window = window;
        LogConsole.Info($"Window open at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} (desktop scale {Raylib.GetWindowScaleDPI().X:0.##}); fonts: {string.Join(", ", window.FontFiles.DefaultIfEmpty("the built-in Latin font"))}.");
        return window;
    }

    /// <summary>Asks for a screenshot of the next draw frame, saved as PNG.</summary>
    public void RequestScreenshot(string path) => screenshotRequests.Add(Path.GetFullPath(path));

    /// <summary>Draws the scenes as they are now and saves that frame as PNG; returns the full path.</summary>
    public string SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        screenshotRequests.Add(full);
        Draw(Host);
        return full;
    }

    /// <inheritdoc />
    public void ProcessEvents(GameHost host)
    {
        if (disposed)
        {
            return;
        }

        Raylib.PollInputEvents();
        if (Raylib.WindowShouldClose() && !closeReported)
        {
            closeReported = true;
            LogConsole.Info("The window was closed: quitting.");
            host.Post(PlatformEvent.QuitRequested);
        }

        if (options.ReportFocus)
        {
            bool now = Raylib.IsWindowFocused();
            if (focused != now)
            {
                if (focused != null || !now)
                {
                    host.Post(now ? PlatformEvent.FocusGained : PlatformEvent.FocusLost);
                }

                focused = now;
                redrawWanted = true;
            }
        }

        bool isMinimized = Raylib.IsWindowMinimized();
        if (isMinimized != minimized)
        {
            minimized = isMinimized;
            LogConsole.Info(isMinimized ? "Window minimised: the application pauses." : "Window restored: the application resumes.");
            redrawWanted = true;
            host.Post(isMinimized ? PlatformEvent.Paused : PlatformEvent.Resumed);
        }

        if (Raylib.IsWindowResized())
        {
            FollowSize();
        }

        if (exposes?.ReadExposed() == true)
        {
            redrawWanted = true;
        }

        ReadInput(host.Input);
    }

    /// <inheritdoc />
    public void Draw(GameHost host)
    {
        if (disposed || (minimized && screenshotRequests.Count == 0))
        {
            return;
        }

        // Nothing the picture is made of changed and the window's picture is whole: neither the
        // draw list nor the drawing is made again, which is all an idle window would spend.
        double now = host.ClockNow;
        bool changed = host.Redraw.Take();
        double still = exposes != null ? StillFrameRedrawSecondsWithExposes : StillFrameRedrawSeconds;
        bool mustDraw = redrawWanted || screenshotRequests.Count > 0 || now - shownAt >= still;
        if (!changed && !mustDraw && !host.BuiltinSplashShowing)
        {
            return;
        }

        UIFrame? frame = null;
        if (!host.BuiltinSplashShowing)
        {
            frame = UIDrawList.Build(text);
            if (text.LoadWanted())
            {
                // New characters were rasterised; lay out again with their real advances.
                frame = UIDrawList.Build(text);
            }
        }

        // A change that left the picture as it was (a value set and set back) is not drawn either.
        if (frame != null && !mustDraw && frame.DrawsTheSameAs(shown))
        {
            return;
        }

        int height = viewport.Height;
        Raylib.BeginDrawing();

        // Drawn in pixels (not in the scaled units of a high-DPI desktop) over the whole framebuffer,
        // which the library's own set-up misses after a programmatic resize of a high-DPI window.
        Rlgl.Viewport(0, 0, pixelWidth, pixelHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, pixelWidth, pixelHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        // Moved into the viewport: a pushed matrix moves each vertex as it is given (the base one
        // would apply only when the batch is drawn, after the bars).
        Rlgl.PushMatrix();
        Rlgl.Translatef(viewport.X, viewport.Y, 0);
        if (frame == null)
        {
            DrawEngineSplash();
        }
        else
        {
            Raylib.ClearBackground(WindowColors.ToRaylib(frame.ClearColor));
            foreach (var command in frame.Commands)
            {
                DrawCommand(command, height);
            }
        }

        // Characters first met while drawing show in the next frame, which must then be drawn.
        redrawWanted = text.LoadWanted();
        Rlgl.PopMatrix();
        DrawBars();
        Rlgl.DrawRenderBatchActive();
        if (screenshotRequests.Count > 0)
        {
            SaveFrame();
        }

        Raylib.SwapScreenBuffer();
        shown = frame;
        shownAt = now;
        DrawnFrames++;
    }

    /// <summary>Closes the window and frees its textures and fonts.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        rawButtons?.Dispose();
        exposes?.Dispose();
        text.Dispose();
        pictures.Dispose();
        if (Host.Window == this)
        {
            Host.Window = null;
        }

        Raylib.CloseWindow();
    }

    // Monitors are measured in pixels, and so is the window: a scaled desktop made it larger than
    // the design's units. The fit is worked out from the size asked for, not the one the window
    // has: a window manager cuts a window taller than the screen in its height alone, and a fit of
    // that size would keep its wrong shape. A window that already has the fitted size is left alone
    // (setting a size again would take the units for pixels on X11 and halve a high-DPI window).
    private static void FitToMonitor(WindowOptions options)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || options.Width <= 0 || options.Height <= 0)
        {
            return;
        }

        float dpi = options.HighDpi ? Raylib.GetWindowScaleDPI().X : 1f;
        float pw = options.Width * (dpi > 0 ? dpi : 1f);
        float ph = options.Height * (dpi > 0 ? dpi : 1f);
        float share = Math.Clamp(options.MonitorShare, 0.1f, 1f);
        float scale = MathF.Min(1f, MathF.Min(mw * share / pw, mh * share / ph));
        int fittedWidth = Math.Max(1, (int)MathF.Round(pw * scale));
        int fittedHeight = Math.Max(1, (int)MathF.Round(ph * scale));
        if (Raylib.GetRenderWidth() == fittedWidth && Raylib.GetRenderHeight() == fittedHeight)
        {
            return;
        }

        // Window sizes are given in pixels, except on macOS, where they are in points.
        float perPixel = OperatingSystem.IsMacOS() && Raylib.GetRenderWidth() > 0 ? (float)Raylib.GetScreenWidth() / Raylib.GetRenderWidth() : 1f;
        Raylib.SetWindowSize(Math.Max(1, (int)MathF.Round(fittedWidth * perPixel)), Math.Max(1, (int)MathF.Round(fittedHeight * perPixel)));
        Raylib.SetWindowPosition(Math.Max(0, (mw - fittedWidth) / 2), Math.Max(0, (mh - fittedHeight) / 2));
    }

    private static void SetIcon(string file)
    {
        if (!File.Exists(file))
        {
            LogConsole.Warning($"The window icon {file} does not exist.");
            return;
        }

        var image = Raylib.LoadImage(file);
        try
        {
            if (image.Width == 0)
            {
                LogConsole.Warning($"The window icon {file} cannot be read.");
                return;
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The engine's screen is the viewport in pixels: on a scaled desktop more pixels than window units.
    private void FollowSize()
    {
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        int units = Raylib.GetScreenWidth();
        pixelsPerUnit = units > 0 && w > 0 ? (float)w / units : 1f;
        pixelWidth = w;
        pixelHeight = h;

        // The library scales the pointer by the sizes the window had when it opened; a window
        // manager that changed them at once left that scale wrong (clicks landed off their
        // buttons). Elsewhere than on macOS it is the units per pixel, as the library means it.
        if (!OperatingSystem.IsMacOS() && w > 0 && h > 0)
        {
            Raylib.SetMouseScale((float)units / w, (float)Raylib.GetScreenHeight() / h);
        }

        redrawWanted = true;
        viewport = options.KeepPortrait ? PortraitViewport.Fit(w, h, options.Width, options.Height) : new PortraitViewport(0, 0, w, h);
        var screen = Host.Screen;
        if (options.SafeArea is { } insets)
        {
            screen.SafeInsets = insets.For(viewport.Width, viewport.Height);
        }

        screen.Resize(viewport.Width, viewport.Height);
    }

    // Over whatever the layout drew past its viewport, so that the bars stay clean.
    private void DrawBars()
    {
        int w = pixelWidth;
        int h = pixelHeight;
        if (viewport.Width >= w && viewport.Height >= h)
        {
            return;
        }

        var bar = WindowColors.ToRaylib(BarColor);
        Raylib.DrawRectangle(0, 0, viewport.X, h, bar);
        Raylib.DrawRectangle(viewport.X + viewport.Width, 0, w - viewport.X - viewport.Width, h, bar);
        Raylib.DrawRectangle(0, 0, w, viewport.Y, bar);
        Raylib.DrawRectangle(0, viewport.Y + viewport.Height, w, h - viewport.Y - viewport.Height, bar);
    }

    private void ReadInput(InputState input)
    {
        // The pointer comes in window units from the top left; the engine wants viewport pixels from the bottom left.
        var at = viewport.ToScreen(Raylib.GetMousePosition() * pixelsPerUnit);
        input.MovePointer(at);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (pressed)
        {
            input.PressPointer(at);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.ReleasePointer(at);
        }

        if (rawButtons != null)
        {
            int presses = rawButtons.ReadPresses();
            int missed = lostClicks.Frame(Raylib.IsCursorOnScreen() ? presses : 0, rawButtons.Down, pressed, Raylib.IsMouseButtonDown(MouseButton.Left));
            for (int i = 0; i < missed; i++)
            {
                input.Click(at);
            }
        }

        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var key = KeyMap.Engine(k);
            if (key == Key.None)
            {
                continue;
            }

            held.Add(k);
            input.PressKey(key);
            if (key == options.ScreenshotKey)
            {
#pragma warning disable RS0030 // A screenshot is named after the local time it was taken.
                RequestScreenshot(Path.Combine(options.ScreenshotFolder ?? Path.Combine(Host.Options.DataFolder, "Screenshots"), $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
#pragma warning restore RS0030
            }
        }

        foreach (var k in held.ToArray())
        {
            if (!Raylib.IsKeyDown(k))
            {
                held.Remove(k);
                input.ReleaseKey(KeyMap.Engine(k));
            }
        }

        var typed = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }

        if (typed.Length > 0)
        {
            input.TypeText(typed.ToString());
        }
    }

    private void DrawCommand(UIDrawCommand command, int height)
    {
        switch (command)
        {
            case FillRectCommand fill:
                Raylib.DrawRectangleRec(Flip(fill.Rect, height), WindowColors.ToRaylib(fill.Color));
                break;
            case PictureCommand picture:
                DrawPicture(picture, height);
                break;
            case TextCommand t:
                text.Draw(t, height);
                break;
        }
    }

    private void DrawPicture(PictureCommand p, int height)
    {
        var texture = pictures.Get(p.File);
        if (texture is not { } tex)
        {
            Raylib.DrawRectangleRec(Flip(p.Rect with { Width = p.Rect.Width * p.Fill }, height), WindowColors.ToRaylib(p.Tint));
            return;
        }

        var rect = p.PreserveAspect ? p.Rect.FitAspect(tex.Width, tex.Height) : p.Rect;
        var source = new Rectangle(0, 0, tex.Width * p.Fill, tex.Height);
        var dest = Flip(rect with { Width = rect.Width * p.Fill }, height);
        Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0, WindowColors.ToRaylib(p.Tint));
    }

    private void DrawEngineSplash()
    {
        int w = viewport.Width;
        int h = viewport.Height;
        Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
        float size = MathF.Min(w, h) * 0.22f;
        var center = new Vector2(w / 2f, h / 2f);
        Raylib.DrawRing(center, size * 0.36f, size * 0.5f, 0, 360, 64, new Raylib_cs.Color(236, 238, 242, 255));
        Raylib.DrawCircleV(center, size * 0.18f, new Raylib_cs.Color(236, 238, 242, 255));
    }

    // The framebuffer as it is, in pixels (the library's own capture assumes the size it had at the start).
    private void SaveFrame()
    {
        var image = new Raylib_cs.Image
        {
            Data = Rlgl.ReadScreenPixels(pixelWidth, pixelHeight),
            Width = pixelWidth,
            Height = pixelHeight,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        try
        {
            foreach (var path in screenshotRequests)
            {
                string? folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                if (Raylib.ExportImage(image, path))
                {
                    LogConsole.Info("Screenshot saved to " + path);
                }
                else
                {
                    LogConsole.Warning("The screenshot could not be saved to " + path);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            screenshotRequests.Clear();
        }
    }

    private static Rectangle Flip(ScreenRect r, int height) => new(r.X, height - r.Y - r.Height, r.Width, r.Height);
}
