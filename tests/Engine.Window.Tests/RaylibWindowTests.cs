/*
 * Opens a real window on a test host, shows the loading canvas and judges the result by pixels
 * read back from screenshots. WindowRun ties the steps together: ShowLoadingCanvas instantiates
 * the template and runs a frame, and Shot runs another, draws it and loads the saved picture.
 * Layout rectangles from UILayout tell the tests where to sample, and both use an origin at the
 * bottom left. Each run is disposed before another window opens, since a process may hold only
 * one.
 */
using Engine.Platform;
using Engine.UI;
using Raylib_cs;
using TestSupport;

namespace Engine.Window.Tests;

[Collection(NativeWindowCollection.Name)]
public sealed class RaylibWindowTests
{
    private const string MainInfo = "Bg/Root/BottomInfo/MainInfo";

    [WindowFact]
    public void The_bar_is_drawn_filled_up_to_its_progress_inside_the_safe_area()
    {
        using var run = new WindowRun(safeArea: SafeAreaInsets.PhoneNotch);
        var root = run.ShowLoadingCanvas();
        LoadingCanvas.Instance.SetProgress(0.25f);
        using var shot = run.Shot();

        Assert.Equal((360, 640), (shot.Width, shot.Height));
        // The rectangle spans the whole bar whatever the progress. At 0.25, a sample at 12% of its
        // width lies in the filled part and one at 70% in the empty part.
        var fill = UILayout.ScreenRectOf(root.Find("Bg/Root/BottomInfo/HealthBar/HealthFill")!)!.Value;
        Assert.True(run.Host.Host.Screen.SafeArea.Encloses(fill), $"the bar at {fill} is outside the safe area");
        float y = fill.Center().Y;
        var filled = shot.At(fill.X + (fill.Width * 0.12f), y);
        var empty = shot.At(fill.X + (fill.Width * 0.7f), y);
        Assert.True(filled.R > 200 && filled.G > 120 && filled.B < 120, $"the filled part is {filled}");
        Assert.True(empty.R < 90 && empty.G < 90, $"the empty part is {empty}");
    }

    [WindowFact]
    public void Chinese_text_is_drawn_with_real_glyphs()
    {
        using var run = new WindowRun(540, 960);
        Assert.True(run.Window.CoversChinese, FontLocator.NoChineseFontMessage);
        var root = run.ShowLoadingCanvas();
        var line = UILayout.ScreenRectOf(root.Find(MainInfo)!)!.Value;

        // An empty line gives the count of bright pixels the background has by itself; it is
        // subtracted from both later counts, so that only the text is compared.
        LoadingCanvas.Instance.SetMainInfo(string.Empty);
        int blank;
        using (var shot = run.Shot())
        {
            blank = shot.BrightPixels(line);
        }

        LoadingCanvas.Instance.SetMainInfo("??????");
        int marks;
        using (var shot = run.Shot())
        {
            marks = shot.BrightPixels(line) - blank;
        }

        LoadingCanvas.Instance.SetMainInfo("资源更新完成");
        int chinese;
        using (var shot = run.Shot())
        {
            chinese = shot.BrightPixels(line) - blank;
        }

        // Six dense Chinese characters light far more pixels than six question marks, the replacement a missing glyph would get.
        Assert.True(marks > 50, $"question marks lit {marks} pixels");
        // The factor separates real glyphs from replacements: if the question marks light 60
        // pixels, the Chinese line must light more than 120. Missing glyphs would give about the
        // same count for both.
        Assert.True(chinese > marks * 2, $"Chinese lit {chinese} pixels, question marks {marks}");
    }

    [WindowFact]
    public void The_question_panel_is_drawn_over_a_dimmed_screen()
    {
        using var run = new WindowRun();
        var root = run.ShowLoadingCanvas();
        // Measured from the bottom left, this is near the top of the 640-pixel-high window, at
        // picture row 39, and away from the panel. The same point is read before and after the
        // panel opens.
        var probe = new System.Numerics.Vector2(20, 600);
        float before;
        using (var shot = run.Shot())
        {
            before = ScreenPicture.Luminance(shot.At(probe));
        }

        LoadingCanvas.Instance.ShowQuestion("读取资源更新配置表失败！", "重试", null, true, "退出", null);
        using var after = run.Shot();
        var frame = UILayout.ScreenRectOf(root.Find("Bg/Root/QuestionPanel/Frame")!)!.Value;
        var card = after.At(frame.X + 12, frame.Y + (frame.Height * 0.45f));
        var confirm = after.At(UILayout.ScreenRectOf(root.Find("Bg/Root/QuestionPanel/BtnRoot/ConfirmBtn")!)!.Value.Center() + new System.Numerics.Vector2(-40, 0));

        Assert.True(card.R > 240 && card.G > 225 && card.B > 200, $"the panel's card is {card}");
        Assert.True(confirm.G > confirm.R + 40, $"the confirm button is {confirm}");
        Assert.True(ScreenPicture.Luminance(after.At(probe)) < before - 40, "the screen behind the panel is not dimmed");
    }

    [WindowFact]
    public void Pictures_decoded_ahead_are_drawn_as_those_loaded_in_their_frame()
    {
        // The template names its component by name: its assembly must be loaded.
        Assert.NotNull(typeof(LoadingCanvas).Assembly.GetName());
        // The window is given these files to decode ahead in the second run only; the first run
        // draws them without preparation and supplies the reference colours.
        string[] pictures = Directory.GetFiles(Path.Combine(WindowRun.ResourcesFolder, "Pictures"), "*.png");
        var probes = new List<Color>();
        using (var run = new WindowRun())
        {
            run.ShowLoadingCanvas();
            using var shot = run.Shot();
            // Samples the centre of each 16-pixel cell: 22 columns by 40 rows in a 360 by 640
            // window, 880 colours in all. The second loop must walk rows and columns in the same
            // order, because its colours are matched by position in the list.
            for (int y = 8; y < shot.Height; y += 16)
            {
                for (int x = 8; x < shot.Width; x += 16)
                {
                    probes.Add(shot.At(x, y));
                }
            }
        }

        // A file that is not there is left to the frame that asks for it, as before.
        using var ahead = new WindowRun(preparedPictures: [.. pictures, Path.Combine(WindowRun.ResourcesFolder, "Pictures", "Missing.png")]);
        ahead.ShowLoadingCanvas();
        using var prepared = ahead.Shot();
        int i = 0;
        double difference = 0;
        for (int y = 8; y < prepared.Height; y += 16)
        {
            for (int x = 8; x < prepared.Width; x += 16)
            {
                var c = prepared.At(x, y);
                var before = probes[i++];
                // Adds up the differences of three channels per sample, which is why the average
                // divides by three times the sample count. With 880 samples the sum must stay
                // below 3,960.
                difference += Math.Abs(c.R - before.R) + Math.Abs(c.G - before.G) + Math.Abs(c.B - before.B);
            }
        }

        // The mipmaps are made by another filter, so single pixels may differ by a shade.
        Assert.True(difference / (3.0 * probes.Count) < 1.5, $"the prepared pictures differ by {difference / (3.0 * probes.Count):0.0} per channel on average");
    }

    /// <summary>
    /// Guards against rebuilding the atlas whenever a text changes. The percentage and the speed
    /// differ from frame to frame but are made of the same few characters.
    /// </summary>
    [WindowFact]
    public void Text_that_changes_every_frame_builds_no_glyph_atlas_once_its_characters_are_known()
    {
        using var run = new WindowRun();
        run.ShowLoadingCanvas();
        LoadingCanvas.Instance.PlayInitAnim();
        int builds = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            LoadingCanvas.Instance.SetMainInfo($"下载更新资源 {frame % 100}%");
            LoadingCanvas.Instance.SetSupInfo($"{frame * 0.37:0.00} MB/s");
            LoadingCanvas.Instance.SetProgress(frame / 150f);
            run.Host.Step(0.05);
            run.Window.Draw(run.Host.Host);
            // By frame 20 the percentage has shown all ten digits, and the fixed characters have
            // been there since frame 0. Any build after this point would be for characters already
            // known.
            if (frame == 20)
            {
                builds = run.Window.GlyphAtlasBuilds;
            }
        }

        // Without this, a counter that never moved would pass the comparison that follows.
        Assert.True(builds > 0);
        Assert.Equal(builds, run.Window.GlyphAtlasBuilds);
        Assert.Equal(150, run.Window.DrawnFrames);
    }

    [WindowFact]
    public void The_engines_screen_and_safe_area_follow_the_windows_size()
    {
        using var run = new WindowRun(safeArea: SafeAreaInsets.PhoneNotch);
        var screen = run.Host.Host.Screen;
        Assert.Equal((360, 640), (screen.Width, screen.Height));
        // The safe area starts 34 pixels above the bottom and ends at 596, leaving 44 at the top.
        // At twice the window size the insets double to 68 and 88, so they scale with the window
        // and are not fixed pixel counts.
        Assert.Equal(new ScreenRect(0, 34, 360, 562), screen.SafeArea);

        Raylib.SetWindowSize(720, 1280);
        // The new size reaches the engine through later frames, not from the call itself, so the
        // test steps until it shows, for up to five real seconds.
        run.Host.StepUntil(() => screen.Width == 720, realSeconds: 5);
        Assert.Equal(1280, screen.Height);
        Assert.Equal(new ScreenRect(0, 68, 720, 1124), screen.SafeArea);
    }

    /// <summary>
    /// An ordinary fact, since it must also run where there is no display. It changes environment
    /// variables of the whole process, so it belongs in the collection that runs alone, and the
    /// finally block restores both.
    /// </summary>
    [Fact]
    public void Without_a_display_opening_says_why()
    {
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            // Both variables are cleared, because either one could name a usable display.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var host = new Engine.Testing.TestHost();
            var e = Assert.Throws<WindowUnavailableException>(() => RaylibWindow.Open(host.Host));
            Assert.Contains("DISPLAY is not set", e.Message, StringComparison.Ordinal);
            // Now a display is named but no server is expected behind it, which must give a
            // different reason from a missing variable.
            Environment.SetEnvironmentVariable("DISPLAY", ":4242");
            Assert.Contains("no X server listens there", RaylibWindow.WhyNoDisplay(), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
