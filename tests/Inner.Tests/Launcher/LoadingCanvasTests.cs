/*
 * Checks the loading canvas built from the shipped template: its bar and text lines, safe-area
 * fit, hint animation, question panel and search for a camera. Each test gets a new host, calls
 * Create to instantiate the template, then acts through LoadingCanvas.Instance and reads the
 * result from the scene objects by path. Time passes only when the host is stepped, so animation
 * results are exact frame counts. Most pointer clicks go through the Click helper, which needs a
 * visible, laid-out target.
 */
using System.Numerics;
using Engine.Data;
using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;
using Engine.Testing;
using Engine.UI;

namespace Inner.Tests.Launcher;

public sealed class LoadingCanvasTests : IDisposable
{
    private const string Hint = "资源解压加载中，不消耗流量...";
    private readonly TestHost host;
    /// <summary>
    /// Null until Create runs; the helpers that look up parts by path depend on it.
    /// </summary>
    private SceneObject root = null!;

    public LoadingCanvasTests()
    {
        host = new TestHost(resourcesFolder: LauncherStatics.ResourcesFolder);
    }

    /// <summary>
    /// Shares its name with the engine's Canvas component. As an expression it means this property,
    /// while in GetComponent&lt;Canvas&gt;() it means the component type.
    /// </summary>
    private LoadingCanvas Canvas => LoadingCanvas.Instance;

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void A_new_canvas_shows_a_full_bar_three_empty_lines_and_no_question()
    {
        Create();
        Assert.Same(root.GetComponent<LoadingCanvas>(), Canvas);
        Assert.Equal(1f, Bar.FillAmount);
        Assert.Equal(["", "", ""], new[] { TextAt("Bg/Root/BottomInfo/MainInfo"), TextAt("Bg/Root/BottomInfo/SupInfo"), TextAt("Bg/Root/BottomInfo/Hint") });
        Assert.False(Panel.ActiveInHierarchy);

        host.Step();
        // Looks at what would be drawn, not just at the component: exactly one picture command may
        // use the fill image, and it has to carry the same fill.
        var bar = UIDrawList.Build(ApproximateTextMeasure.Instance).Commands.OfType<PictureCommand>().Single(p => p.File.EndsWith("BarFill.png", StringComparison.Ordinal));
        Assert.Equal(1f, bar.Fill);
        Assert.DoesNotContain(host.Logs, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_writers_set_the_bar_and_the_two_lines()
    {
        Create();
        Canvas.SetProgress(0.3f);
        Canvas.SetMainInfo("下载更新资源");
        Canvas.SetSupInfo("1.2 MB/s");
        Assert.Equal(0.3f, Bar.FillAmount);
        Assert.Equal("下载更新资源", Canvas.MainInfoText);
        Assert.Equal("1.2 MB/s", TextAt("Bg/Root/BottomInfo/SupInfo"));

        var fill = UIDrawList.Build(ApproximateTextMeasure.Instance).Commands.OfType<PictureCommand>().Single(p => p.File.EndsWith("BarFill.png", StringComparison.Ordinal));
        Assert.Equal(0.3f, fill.Fill);
    }

    /// <summary>
    /// Only the bottom and top insets shrink the root: 1280 - 68 - 88 leaves a height of 1124. The
    /// third row has 40 pixels on the left and right, yet the root keeps the full width of 720.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, ScreenRect> SafeAreas => new()
    {
        // Screen, insets (left, bottom, right, top) in pixels, and where "Bg/Root" lands.
        { 720, 1280, 0, 0, 0, 0, new ScreenRect(0, 0, 720, 1280) },
        { 720, 1280, 0, 68, 0, 88, new ScreenRect(0, 68, 720, 1124) },
        { 720, 1280, 40, 0, 40, 0, new ScreenRect(0, 0, 720, 1280) },
        { 360, 640, 0, 34, 0, 44, new ScreenRect(0, 34, 360, 562) },
        { 1080, 1920, 0, 102, 0, 132, new ScreenRect(0, 102, 1080, 1686) },
    };

    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void The_root_is_fitted_to_the_safe_areas_bottom_and_top_insets(int width, int height, float left, float bottom, float right, float top, ScreenRect expected)
    {
        // Insets and size are in place before Create, and no frame is stepped afterwards, so the
        // fit has to be right as soon as the template is instantiated.
        host.Host.Screen.SafeInsets = (left, bottom, right, top);
        host.Host.Screen.Resize(width, height);
        Create();

        var rootRect = root.Find("Bg/Root")!.GetComponent<UIRect>()!;
        float scale = root.GetComponent<Canvas>()!.ScaleFactor;
        // Offsets are in canvas units, so pixel insets are divided by the scale: at a scale of
        // 0.5, 34 pixels become 68 units. The top offset is negative because it pulls the upper
        // edge down.
        Assert.Equal(new Vector2(0, bottom / scale), rootRect.OffsetMin);
        Assert.Equal(new Vector2(0, -top / scale), rootRect.OffsetMax);
        AssertNear(expected, rootRect.ScreenRect!.Value);

        // Opens the panel with its cancel button, so that the question's parts are laid out and
        // can be measured too.
        Canvas.ShowQuestion("q", "确定", null, true, "取消", null);
        var safe = Screen.SafeArea;
        // As the root ignores the side insets, these parts have to stay inside the safe area by
        // their own placement, which the row with side insets puts to the test.
        foreach (var path in new[] { "Bg/Root/BottomInfo/HealthBar", "Bg/Root/BottomInfo/Hint", "Bg/Root/QuestionPanel/Frame", "Bg/Root/QuestionPanel/BtnRoot/CancelBtn" })
        {
            var r = UILayout.ScreenRectOf(root.Find(path)!)!.Value;
            Assert.True(safe.Encloses(r), $"{path} at {r} is outside the safe area {safe}");
        }
    }

    [Fact]
    public void The_hint_grows_one_character_every_fiftieth_of_a_second_and_starts_again_after_sixteen()
    {
        Create();
        host.Step();
        Canvas.PlayInitAnim();
        Assert.Equal("资", HintNow);

        // At 60 frames a second a 0.05 s wait is three frames; the texts run 1..16 characters, then 1 again.
        var shown = new List<string> { HintNow };
        for (int frame = 1; frame <= 60; frame++)
        {
            host.Step();
            // The length changes on each third frame: frame 3 shows 2 characters, frame 45 all 16,
            // and frame 48 is back to 1.
            Assert.Equal(Hint[..(((frame / 3) % 16) + 1)], HintNow);
            // Only changes are recorded, so entry n of the first sixteen holds n + 1 characters
            // and entry 16 is the restart.
            if (HintNow != shown[^1])
            {
                shown.Add(HintNow);
            }
        }

        Assert.Equal(Hint[..8], shown[7]);
        Assert.Equal(Hint, shown[15]);
        Assert.Equal("资", shown[16]);
    }

    [Fact]
    public void Stopping_the_hint_keeps_its_last_text_and_stopping_without_starting_does_nothing()
    {
        Create();
        Canvas.StopInitAnim();
        host.StepFrames(10);
        Assert.Equal(string.Empty, HintNow);
        // Stopping with nothing started must neither throw nor leave a task behind.
        Assert.Equal(0, host.Host.RunningTaskCount);

        Canvas.PlayInitAnim();
        host.StepFrames(7);
        string last = HintNow;
        Canvas.StopInitAnim();
        host.StepFrames(20);
        Assert.Equal(last, HintNow);
        // Seven frames contain two full waits of three frames, so the first character has grown to
        // three.
        Assert.Equal(3, last.Length);
    }

    /// <summary>
    /// Each start runs its own task, and a stop ends only the latest. One task is therefore still
    /// counted, and it goes on changing the hint.
    /// </summary>
    [Fact]
    public void A_second_start_leaves_the_first_animation_running_when_only_the_newer_is_stopped()
    {
        Create();
        Canvas.PlayInitAnim();
        Canvas.PlayInitAnim();
        Canvas.StopInitAnim();
        Assert.Equal(1, host.Host.RunningTaskCount);
        host.StepFrames(7);
        Assert.NotEqual("资", HintNow);
    }

    [Fact]
    public void A_question_without_cancel_shows_one_centred_button_whose_click_runs_the_action_once_and_hides_the_panel()
    {
        Create();
        int confirmed = 0;
        // The fourth argument decides whether the cancel button is shown; with false, the cancel
        // text given after it is not used.
        Canvas.ShowQuestion("设备磁盘空间不足，清理磁盘后再重试", "退出", () => confirmed++, false, "unused", null);
        host.Step();

        Assert.True(Panel.ActiveInHierarchy);
        Assert.False(root.Find("Bg/Root/QuestionPanel/BtnRoot/CancelBtn")!.ActiveSelf);
        Assert.Equal("设备磁盘空间不足，清理磁盘后再重试", TextAt("Bg/Root/QuestionPanel/Content"));
        Assert.Equal("退出", TextAt("Bg/Root/QuestionPanel/BtnRoot/ConfirmBtn/Text"));
        // With cancel hidden, the confirm button has to move to the middle of the frame; the
        // centres are compared to two decimals.
        Assert.Equal(Rect("Bg/Root/QuestionPanel/Frame").Center().X, Rect("Bg/Root/QuestionPanel/BtnRoot/ConfirmBtn").Center().X, 2);

        Click("Bg/Root/QuestionPanel/BtnRoot/ConfirmBtn");
        Assert.Equal(1, confirmed);
        Assert.False(Panel.ActiveInHierarchy);

        // The panel is closed by now, so another click on the screen must leave the count at 1.
        host.Host.Input.Click(new Vector2(360, 200));
        host.Step();
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void Cancel_runs_only_the_cancel_action_and_both_buttons_sit_side_by_side()
    {
        Create();
        var ran = new List<string>();
        Canvas.ShowQuestion("读取资源更新配置表失败！", "重试", () => ran.Add("confirm"), true, "退出", () => ran.Add("cancel"));
        host.Step();

        Assert.Equal("退出", TextAt("Bg/Root/QuestionPanel/BtnRoot/CancelBtn/Text"));
        // Cancel's right edge has to end before confirm's left edge, so the two cannot overlap.
        Assert.True(Rect("Bg/Root/QuestionPanel/BtnRoot/CancelBtn").XMax() < Rect("Bg/Root/QuestionPanel/BtnRoot/ConfirmBtn").X);
        Click("Bg/Root/QuestionPanel/BtnRoot/CancelBtn");
        Assert.Equal(["cancel"], ran);
        Assert.False(Panel.ActiveInHierarchy);
    }

    /// <summary>
    /// A click runs the action first and hides the panel afterwards. The second question's text is
    /// therefore in place, but the panel it opened is closed again by the same click.
    /// </summary>
    [Fact]
    public void A_confirm_action_that_asks_a_new_question_sees_it_hidden_at_once()
    {
        Create();
        Canvas.ShowQuestion("first", "重试", () => Canvas.ShowQuestion("second", "好", null, false, string.Empty, null), true, "退出", null);
        host.Step();
        Click("Bg/Root/QuestionPanel/BtnRoot/ConfirmBtn");

        Assert.Equal("second", TextAt("Bg/Root/QuestionPanel/Content"));
        Assert.False(Panel.ActiveInHierarchy);
    }

    /// <summary>
    /// A question without cancel leaves the cancel button's text and action untouched, so the first
    /// question's "quit" survives the second one, whose own cancel arguments are dropped.
    /// </summary>
    [Fact]
    public void A_later_question_replaces_texts_and_actions_but_without_cancel_keeps_the_old_cancel()
    {
        Create();
        var ran = new List<string>();
        Canvas.ShowQuestion("one", "A", () => ran.Add("a"), true, "退出", () => ran.Add("quit"));
        Canvas.ShowQuestion("two", "B", () => ran.Add("b"), false, "ignored", () => ran.Add("ignored"));

        Assert.Equal("退出", TextAt("Bg/Root/QuestionPanel/BtnRoot/CancelBtn/Text"));
        // The second question hides this button, so a pointer could not reach it; the component is
        // clicked directly to find out which action it still holds.
        root.Find("Bg/Root/QuestionPanel/BtnRoot/CancelBtn")!.GetComponent<Button>()!.Click();
        Assert.Equal(["quit"], ran);

        // A null confirm action replaces the earlier one: the click closes the panel, runs nothing
        // and logs no error.
        Canvas.ShowQuestion("three", "C", null, true, "取消", null);
        host.Step();
        Click("Bg/Root/QuestionPanel/BtnRoot/ConfirmBtn");
        Assert.Equal(["quit"], ran);
        Assert.False(Panel.ActiveInHierarchy);
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_canvas_keeps_looking_for_a_camera_and_takes_the_first_one_that_exists()
    {
        Create();
        var canvas = root.GetComponent<Canvas>()!;
        // A layer name the canvas would not choose itself serves as a marker: it has to stay while
        // there is no camera and turn to "Default" once one is taken.
        canvas.SortingLayerName = "Elsewhere";
        host.StepFrames(5);
        Assert.Null(canvas.WorldCamera);
        Assert.Equal("Elsewhere", canvas.SortingLayerName);

        var first = host.CreateObject("Main Camera").AddComponent<Camera>();
        host.CreateObject("Second Camera").AddComponent<Camera>();
        host.Step();
        Assert.Same(first, canvas.WorldCamera);
        Assert.Equal("Default", canvas.SortingLayerName);

        // Destroying the camera in use starts the search again, and the remaining camera is picked
        // up within two frames.
        first.SceneObject.Destroy();
        host.StepFrames(2);
        Assert.Equal("Second Camera", canvas.WorldCamera!.Name);
    }

    [Fact]
    public void A_template_without_a_part_is_reported_by_its_path()
    {
        string json = File.ReadAllText(BuiltinResources.Current.FileFor("Templates/LoadingCanvas"));
        // Renames one object in the template's JSON so that its lookup fails. The replacement
        // matches the exact spacing of the shipped file; if that spacing changed, nothing would be
        // renamed and the log check below would fail.
        ObjectTemplate.Parse("broken", json.Replace("\"name\": \"Hint\"", "\"name\": \"Hints\"", StringComparison.Ordinal)).Instantiate();
        Assert.True(host.Logged("has no object at 'LoadingCanvas/Bg/Root/BottomInfo/Hint'"));
    }

    private Image Bar => root.Find("Bg/Root/BottomInfo/HealthBar/HealthFill")!.GetComponent<Image>()!;

    private SceneObject Panel => root.Find("Bg/Root/QuestionPanel")!;

    private string HintNow => TextAt("Bg/Root/BottomInfo/Hint");

    private static void AssertNear(ScreenRect expected, ScreenRect actual)
    {
        // Two decimals of tolerance, because pixel insets are divided by the scale and multiplied
        // back, which can leave float rounding.
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// Instantiating the template also sets LoadingCanvas.Instance, so the Canvas property is
    /// usable straight afterwards.
    /// </summary>
    private void Create() => root = BuiltinResources.Current.LoadTemplate("Templates/LoadingCanvas")!.Instantiate();

    private string TextAt(string path) => root.Find(path)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// The value is nullable, so a part without a screen rectangle fails the test here instead of
    /// giving an empty one.
    /// </summary>
    private ScreenRect Rect(string path) => UILayout.ScreenRectOf(root.Find(path)!)!.Value;

    private void Click(string path)
    {
        // Sends a pointer click to the part's centre and steps one frame so that it is handled.
        // This also tests that the part can be hit, which calling the button's own Click does not.
        host.Host.Input.Click(Rect(path).Center());
        host.Step();
    }
}
