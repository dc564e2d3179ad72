using System.Numerics;
using System.Text.Json.Nodes;
using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Bridge.Settings;
using BridgeScripts.Adapter.App;
using Engine.Bundles;
using Engine.Data;
using Engine.Scenes;
using Engine.Testing;
using Engine.UI;
using Lindora.Game;
using Launcher.Tools.ContentBuild;
using Lindora.Game.Debugging;
using Lindora.Game.Rules;
using Lindora.Game.Screens;
using Sdk.Ads;

namespace Game.Tests.Support;

/// <summary>
/// The launcher as the game finds it after the hand-over, on the headless host: the adapters, the
/// ad manager started with the ad SDK of this build, the loading canvas on screen; then the game's
/// three roots from their templates. The package holds the start bundle as the content build
/// makes it; the login gateway and the analytics receiver are the run's dev CDN. Data folders live
/// under one folder of the test run, which goes when the process ends (the analytics SDK keeps
/// writing to the first one it was given).
/// </summary>
internal sealed class GameWorld : IDisposable
{
    /// <summary>Ad SDK timings short enough for tests; the outcome is the test's.</summary>
    public static AdSdkSettings FastAds(AdOutcome outcome) => new()
    {
        Outcome = outcome,
        LoadDelay = TimeSpan.FromMilliseconds(10),
        AdDuration = TimeSpan.FromMilliseconds(60),
        CountdownInterval = TimeSpan.FromMilliseconds(20),
    };

    private static readonly string RunRoot = CreateRunRoot();
    private readonly bool ownsData;

    /// <summary>
    /// Starts the launcher's side on a data folder (a new one unless given), with a platform SDK
    /// adapter (one with an identity of its own unless given) and settings changed as the test says.
    /// </summary>
    public GameWorld(string? dataFolder = null, AdOutcome ads = AdOutcome.Fill, string sdkAdapter = nameof(SDK_Empty), Action<BuildSettings>? settings = null)
    {
        ownsData = dataFolder == null;
        DataFolder = dataFolder ?? NewDataFolder();
        string resources = Path.Combine(RunRoot, "resources");
        Host = new TestHost(DataFolder, Path.Combine(RunRoot, "package"), resources);

        string services = DevServices.Instance.Url;
        var run = new BuildSettings
        {
            SdkAdapter = sdkAdapter,
            AnalyticsAppId = "0123456789abcdef0123456789abcdef",
            AnalyticsReceiverUrl = services,
            LoginGateIntranet = services,
            LoginGateQuenby = services,
            LoginGateOrtisa = services,
            LoginGateTamsk = services,
            GameDebugger = true,
            AdAppId = "test-app",
            RewardedVideoPlacementId = "test-rewarded",
        };
        settings?.Invoke(run);
        BuildSettings.Use(run);

        AdSdk.Settings = FastAds(ads);
        var adObject = Host.CreateObject("ToBidSDKManager");
        AdManager = adObject.AddComponent<ToBidSDKManager>();
        AdManager.AppId = "test-app";
        AdManager.RewardedVideoPlacementId = "test-rewarded";
        AdManager.TestUserId = "tester";

        // Installed per host, as by each start on a device; the store's adapter starts the ads itself.
        App.Init();
        PrefsAdapter.Init();
        SDK.Init();
        if (sdkAdapter != nameof(SDK_Android_Taptap))
        {
            AdManager.Init();
        }

        LoadingCanvasObject = ObjectTemplate.Parse("LoadingCanvas", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Launcher", "LoadingCanvas.json"))).Instantiate();
        Host.Step();

        // The editor's adapter logs in before it reports its start, as the launch waits for.
        Host.StepUntil(() => SDK.IsSDKInitOver);
    }

    public TestHost Host { get; }

    public string DataFolder { get; }

    public ToBidSDKManager AdManager { get; }

    public SceneObject LoadingCanvasObject { get; }

    public GameInit Init { get; private set; } = null!;

    public DebuggerManager Debugger { get; private set; } = null!;

    public UIManager Ui { get; private set; } = null!;

    /// <summary>The package folder of every world of the run.</summary>
    public static string PackageFolder => Path.Combine(RunRoot, "package");

    /// <summary>A data folder under the run's folder.</summary>
    public static string NewDataFolder() => Path.Combine(RunRoot, "data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creates the game's roots from their templates, in the launcher's order, runs their start
    /// hooks and waits for the login's answer: the gateway's time-out runs on the game's clock,
    /// which the tests move faster than a real answer comes.
    /// </summary>
    public GameWorld StartGame(Action<UIManager>? configure = null)
    {
        foreach (string name in new[] { "GameInit", "DebuggerManager", "UIManager" })
        {
            ObjectTemplate.Parse(name, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Bundle", name + ".json"))).Instantiate();
        }

        Init = LoadedScenes.FindFirst<GameInit>()!;
        Debugger = LoadedScenes.FindFirst<DebuggerManager>()!;
        Ui = LoadedScenes.FindFirst<UIManager>()!;
        configure?.Invoke(Ui);
        Host.Step();
        Host.StepUntil(() => Init.Login.State != Lindora.Game.Login.LoginState.LoggingIn);
        return this;
    }

    /// <summary>Clicks the middle of a button with the pointer, as a player would, and runs the frame that sees it.</summary>
    public void Click(Button button)
    {
        var rect = button.SceneObject.GetComponent<UIRect>()!.ScreenRect
            ?? throw new InvalidOperationException($"'{button.SceneObject.Path}' is not on screen.");
        var centre = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        Host.Host.Input.Click(centre);
        Host.Step();
    }

    /// <summary>Runs frames until a condition holds, within some seconds of game time.</summary>
    public void StepUntil(Func<bool> condition, double gameSeconds = 30)
    {
        double until = Host.Clock.Now + gameSeconds;
        while (!condition())
        {
            if (Host.Clock.Now > until)
            {
                throw new TimeoutException($"The condition did not hold within {gameSeconds} s of game time.");
            }

            Host.Step();
        }
    }

    public string[] DrawnTexts() =>
        UIDrawList.Build(ApproximateTextMeasure.Instance).Commands.OfType<TextCommand>().SelectMany(c => c.Lines).Select(l => l.PlainText).ToArray();

    /// <summary>Plays a round of one customer with the pointer: start, cook the order, serve it.</summary>
    public int PlayOneCustomer()
    {
        var ui = Ui;
        Click(ui.Title.StartButton);
        StepUntil(() => ui.Restaurant.Round!.Seats.Any(s => s != null));
        var customer = ui.Restaurant.Round!.Seats.First(s => s != null)!;
        Click(ui.Restaurant.DishButtons[customer.Order.Id]);
        StepUntil(() => ui.Restaurant.Round.Kitchen.Tray.Count > 0);
        Click(ui.Restaurant.SeatButtons[customer.Seat]);
        Assert.Equal(CustomerState.Served, customer.State);
        StepUntil(() => ui.Summary.Root.ActiveSelf);
        return ui.Restaurant.Round.CoinsEarned;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownsData)
        {
            TryDelete(DataFolder);
        }
    }

    private static string CreateRunRoot()
    {
        // Templates name their types; the resolver finds them only in assemblies already loaded.
        _ = typeof(LoadingCanvas).Assembly;
        _ = typeof(GameInit).Assembly;
        string root = Path.Combine(Path.GetTempPath(), "game-tests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        string configs = Path.Combine(root, "resources", "Configs");
        Directory.CreateDirectory(configs);
        string dataAssets = Path.Combine(root, "package", "DataAssets");
        Directory.CreateDirectory(dataAssets);
        File.WriteAllBytes(Path.Combine(dataAssets, "res_init" + AssetBundle.FileExtension), AssetBundle.Write(StartBundleSource.Read(Path.Combine(AppContext.BaseDirectory, "Bundle"))));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Launcher", "ProjectConfig.json"), Path.Combine(configs, "ProjectConfig.json"));

        // The settings come from BuildSettings.Use; the file only keeps the missing-file error out of the log.
        File.WriteAllText(Path.Combine(configs, "BuildSettings.json"), new JsonObject { ["SdkAdapter"] = nameof(SDK_Empty) }.ToJsonString());
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(root);
        return root;
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _ = e;
        }
    }
}
