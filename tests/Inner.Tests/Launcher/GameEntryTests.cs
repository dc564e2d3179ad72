/*
 * Checks how GameEntry brings the game up: adapters, SDK check and loading canvas first, then the
 * start bundle whose three templates become the root objects. The constructor gives each test a
 * fresh TestHost and resets the static settings and the creation list. Launch tests add an entry
 * and step frames, while the bundle tests go through RunLoadGame, which bypasses the launch and
 * runs the load task alone. Results are read from the log, the loading canvas with its question
 * panel, and RootProbe, which notes the roots as they are created.
 */
using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Bridge.Settings;
using BridgeScripts.Adapter.App;
using Engine.Bundles;
using Engine.Platform;
using Engine.Scenes;
using Engine.Testing;

namespace Inner.Tests.Launcher;

public sealed class GameEntryTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces it with a host on folders of its own; Dispose then
    /// releases the replacement.
    /// </summary>
    private TestHost host;

    public GameEntryTests()
    {
        // The list is static and outlives a test, so names left from an earlier one would break
        // the comparison of the creation order.
        RootProbe.Created.Clear();
        host = new TestHost(resourcesFolder: LauncherStatics.ResourcesFolder);

        // An SDK that reports at once and a CDN that is not there: the launch stops at the fetch dialog.
        BuildSettings.Use(new BuildSettings { SdkAdapter = "SDK_Empty", CdnHost = "http://127.0.0.1:1", ZipPassword = "x" });
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void The_first_entry_runs_the_launch_and_a_later_one_does_nothing_at_all()
    {
        AddEntry("first");
        host.Step();
        AddEntry("second");
        host.StepFrames(3);
        // Exactly one start line means that the second entry did not launch again.
        Assert.Single(host.LogTexts, t => t.EndsWith("game start!", StringComparison.Ordinal));
        Assert.True(GameEntry.IsInit);
    }

    [Fact]
    public void Adapters_made_earlier_are_kept_the_screen_is_locked_upright_and_an_sdk_that_reports_at_once_goes_on_in_the_same_frame()
    {
        App.Init();
        PrefsAdapter.Init();
        SDK.Init();
        var app = App.This;
        // Starts from landscape, so that the portrait found later must have been set by the entry.
        host.Host.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        host.Step();

        AddEntry("entry");
        host.Step(); // the entry starts: adapters, SDK check and the loading canvas, all in this frame
        Assert.Same(app, App.This);
        // The same App.This alone would not reveal a second App component in the scene.
        Assert.Equal(1, LoadedScenes.Count<App>());
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.False(Screen.AutoRotateToLandscapeLeft);
        Assert.NotNull(LoadingCanvas.Instance);
        // The text means "checking for game updates", so the launch is already past the SDK check.
        Assert.Equal("检查游戏更新", LoadingCanvas.Instance.MainInfoText);
    }

    [Fact]
    public void The_start_bundle_in_the_data_folder_wins_and_the_three_roots_are_created_in_order()
    {
        WriteBundle(Path.Combine(host.DataFolder, "DataAssets"), GameEntry.RootTemplates);
        Directory.CreateDirectory(Path.Combine(host.PackageFolder, "DataAssets"));
        // Loading this garbage would fail, so the successful handover shows that the data folder's
        // bundle was taken.
        File.WriteAllText(Path.Combine(host.PackageFolder, "DataAssets", GameEntry.StartBundleFileName), "not a bundle");

        RunLoadGame();
        Assert.Equal(["GameInit", "DebuggerManager", "UIManager"], RootProbe.Created);
        Assert.True(GameEntry.HasHandedOver);
    }

    [Fact]
    public void A_data_folder_whose_name_holds_percent_41_loads_its_own_start_bundle()
    {
        host.Dispose();
        string root = Directory.CreateTempSubdirectory("entry-escape-").FullName;
        try
        {
            // "%41" is the URL escape for "A". A path that was unescaped on the way would lead to
            // "dataA", where an unreadable bundle waits, as in the package folder.
            host = new TestHost(Path.Combine(root, "data%41"), Path.Combine(root, "package"), LauncherStatics.ResourcesFolder);
            WriteBundle(Path.Combine(host.DataFolder, "DataAssets"), GameEntry.RootTemplates);
            foreach (string other in new[] { Path.Combine(root, "dataA"), host.PackageFolder })
            {
                Directory.CreateDirectory(Path.Combine(other, "DataAssets"));
                File.WriteAllText(Path.Combine(other, "DataAssets", GameEntry.StartBundleFileName), "not a bundle");
            }

            RunLoadGame();
            Assert.True(GameEntry.HasHandedOver);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(false, "UIManager")]
    [InlineData(true, "start bundle")]
    public void A_start_bundle_that_is_missing_or_lacks_a_template_is_named_in_the_log_and_the_question_says_the_resources_are_damaged(bool noBundle, string named)
    {
        if (!noBundle)
        {
            // The bundle loads but has no UIManager, so that name must appear in the log; in the
            // other row there is no bundle at all.
            WriteBundle(Path.Combine(host.PackageFolder, "DataAssets"), ["GameInit", "DebuggerManager"]);
        }

        // RunLoadGame bypasses the launch that normally creates the canvas, and without one the
        // question could not be shown.
        host.Host.Resources.LoadTemplate("Templates/LoadingCanvas")!.Instantiate();
        RunLoadGame();
        Assert.False(GameEntry.HasHandedOver);
        var panel = LoadingCanvas.Instance.SceneObject.Find("Bg/Root/QuestionPanel")!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("游戏加载失败，请重新启动游戏\n(游戏资源缺失或已损坏)", panel.Find("Content")!.GetComponent<Engine.UI.Text>()!.Content);
        Assert.Equal("退出", panel.Find("BtnRoot/ConfirmBtn/Text")!.GetComponent<Engine.UI.Text>()!.Content);
        Assert.Contains(host.LogTexts, t => t.Contains("game load failed", StringComparison.Ordinal) && t.Contains(named, StringComparison.Ordinal));
    }

    [Fact]
    public void An_sdk_that_fails_to_start_asks_to_retry_or_quit_and_a_retry_that_succeeds_goes_on_on_the_same_canvas()
    {
        // This adapter leaves its result to callbacks, so the test decides when the SDK fails or
        // succeeds by invoking them.
        BuildSettings.Use(new BuildSettings { SdkAdapter = "SDK_Android", CdnHost = "http://127.0.0.1:1", ZipPassword = "x" });
        AddEntry("entry");
        host.StepFrames(2);
        ((SDK_Android)SDK.Current).InitFailedCb!("no store");
        host.Step();
        Assert.Equal(GameEntry.SdkInitFailedText, QuestionText());
        Assert.Equal("退出", TextOf("Bg/Root/QuestionPanel/BtnRoot/CancelBtn/Text"));
        var canvas = LoadingCanvas.Instance;

        Confirm(); // 重试: the SDK starts again, and this time it succeeds
        host.Step();
        // The retry puts the SDK back to unfinished until the success callback runs.
        Assert.False(SDK.IsSDKInitOver);
        ((SDK_Android)SDK.Current).InitSuccessCb!();
        host.StepFrames(2);
        Assert.Same(canvas, LoadingCanvas.Instance);
        Assert.Equal(1, LoadedScenes.Count<LoadingCanvas>());
        Assert.Equal("检查游戏更新", LoadingCanvas.Instance.MainInfoText);
    }

    [Fact]
    public void What_escapes_the_launch_task_outside_every_step_is_shown_as_the_game_load_failure()
    {
        // The handler throws as the Start step is entered, which makes the launch task itself
        // fail.
        LaunchSteps.Entered += step =>
        {
            if (step == LaunchStep.Start)
            {
                throw new InvalidOperationException("broken adapters");
            }
        };
        AddEntry("entry");
        host.StepFrames(2);

        Assert.Equal("游戏加载失败，请重新启动游戏\n(启动过程出错)", QuestionText());
        Assert.True(host.Logged("game load failed: the Start step failed: InvalidOperationException: broken adapters"));
    }

    private string TextOf(string path) => LoadingCanvas.Instance.SceneObject.Find(path)!.GetComponent<Engine.UI.Text>()!.Content;

    /// <summary>
    /// A hidden panel may still hold text, so its content counts only while the panel is active.
    /// </summary>
    private string QuestionText() =>
        LoadingCanvas.Instance.SceneObject.Find("Bg/Root/QuestionPanel")!.ActiveSelf ? TextOf("Bg/Root/QuestionPanel/Content") : "(no question)";

    private void Confirm() => LoadingCanvas.Instance.SceneObject.Find("Bg/Root/QuestionPanel/BtnRoot/ConfirmBtn")!.GetComponent<Engine.UI.Button>()!.Click();

    private GameEntry AddEntry(string name)
    {
        // The entry starts in the next step, not on being added, so the template can still be
        // assigned afterwards.
        var entry = host.CreateObject(name).AddComponent<GameEntry>();
        entry.LoadingCanvasTemplate = host.Host.Resources.LoadTemplate("Templates/LoadingCanvas");
        return entry;
    }

    private void RunLoadGame()
    {
        GameEntry.IsInit = true; // only the game load runs
        var entry = AddEntry("entry");
        var task = entry.StartTask(entry.LoadGame_IE());
        // Waits for the end of the task, which comes after a failed load as well as a successful
        // one.
        host.StepUntil(() => !task.IsRunning);
    }

    private static void WriteBundle(string folder, IEnumerable<string> templates)
    {
        Directory.CreateDirectory(folder);
        // Each template is a minimal JSON object with a RootProbe, named by its full type name, so
        // creating it records the template's name. In this raw string, double braces insert the
        // value and single ones are literal.
        var assets = templates.Select(n => (n, AssetKind.Template,
            System.Text.Encoding.UTF8.GetBytes($$"""{"name":"{{n}}","components":[{"type":"Inner.Tests.Launcher.RootProbe"}]}""")));
        File.WriteAllBytes(Path.Combine(folder, GameEntry.StartBundleFileName), AssetBundle.Write(assets));
    }
}

/// <summary>Records the order in which the game's root objects are created.</summary>
public sealed class RootProbe : SceneComponent
{
    public static readonly List<string> Created = new();

    protected override void OnCreate() => Created.Add(SceneObject.Name);
}
