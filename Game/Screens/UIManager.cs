using Bridge.Logger;
using BridgeScripts.Adapter.App;
using Engine.Scenes;
using Engine.Time;
using Engine.UI;
using Lindora.Game.Ads;
using Lindora.Game.Analytics;
using Lindora.Game.Packs;
using Lindora.Game.Rules;

namespace Lindora.Game.Screens;

/// <summary>
/// The third root object: takes the screen from the launcher's loading canvas and owns the game's
/// screens (title, service, end of round, menu board).
/// </summary>
public sealed class UIManager : SceneComponent
{
    private const string LogHeader = "UIManager";

    private GameProgress progress = null!;
    private GameInit init = null!;
    private SceneObject safeRoot = null!;
    private bool paused;
    private bool unfocused;

    /// <summary>The order of the game's canvas in its sorting layer: above the loading canvas.</summary>
    public int SortingOrder = 100;

    /// <summary>How the rounds play.</summary>
    public RoundSettings RoundSettings { get; set; } = new();

    /// <summary>The seed of the next round's customers; a fresh one each round when null.</summary>
    public int? Seed { get; set; }

    /// <summary>Where rewarded videos come from.</summary>
    public IRewardedAds Ads { get; set; } = new ToBidRewardedAds();

    /// <summary>The game's canvas, once built.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>The title screen.</summary>
    public TitleScreen Title { get; private set; } = null!;

    /// <summary>The service screen.</summary>
    public RestaurantScreen Restaurant { get; private set; } = null!;

    /// <summary>The end-of-round panel.</summary>
    public SummaryPanel Summary { get; private set; } = null!;

    /// <summary>The menu board.</summary>
    public ShopScreen Shop { get; private set; } = null!;

    /// <summary>The notice read from the pack.</summary>
    public PackNotice Notice { get; } = new();

    /// <summary>The message line.</summary>
    public Toast Toast { get; private set; } = null!;

    /// <summary>The running game's screens, or null before the game's roots exist.</summary>
    public static UIManager? Find() => LoadedScenes.FindFirst<UIManager>();

    /// <inheritdoc />
    protected override void OnStart()
    {
        // The roots come in the order GameInit, DebuggerManager, UIManager; by the first start hook all three exist.
        var found = GameInit.Find();
        if (found == null)
        {
            TamskLogger.Error(LogHeader, "no GameInit in the scenes, the game cannot start.");
            Enabled = false;
            return;
        }

        init = found;
        progress = init.Progress;
        TakeScreenFromLoadingCanvas();
        Build();
        progress.Changed += RefreshAll;
        ShowTitle();
        StartTask(ShowNotice_IE());
        TamskLogger.Log(LogHeader, "the game has the screen.");
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Canvas == null)
        {
            return;
        }

        FitSafeArea();
        float dt = Clock.DeltaTime;
        // Customers wait while the game is in the background, as a phone game does.
        if (!paused && !unfocused && Restaurant.Root.ActiveSelf && !Summary.Root.ActiveSelf)
        {
            Restaurant.Update(dt);
        }

        Toast.Update(dt);
    }

    /// <inheritdoc />
    protected override void OnPause(bool paused) => this.paused = paused;

    /// <inheritdoc />
    protected override void OnFocus(bool hasFocus) => unfocused = !hasFocus;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (progress != null)
        {
            progress.Changed -= RefreshAll;
        }
    }

    private static void TakeScreenFromLoadingCanvas()
    {
        var loading = LoadingCanvas.Instance;
        if (loading.IsAlive())
        {
            loading.StopInitAnim();
            loading.SceneObject.Root.SetActive(false);
        }
    }

    private void Build()
    {
        var canvasObject = SceneObject.Create("GameCanvas");
        canvasObject.SetParent(SceneObject);
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.SortingOrder = SortingOrder;
        Ui.Fill(canvasObject, Palette.Wall, takesPointer: true);

        safeRoot = Ui.Node(canvasObject, "SafeArea");

        // The toast is made first for the screens to hold, and moved to the front after them.
        var toastHolder = Ui.Node(safeRoot, "Front");
        Toast = new Toast(toastHolder);
        Title = new TitleScreen(safeRoot, progress, StartRound, ShowShop, Quit);
        Restaurant = new RestaurantScreen(safeRoot, progress, Toast, OnRoundOver);
        Summary = new SummaryPanel(safeRoot, progress, Toast, () => Ads, ShowTitle);
        Shop = new ShopScreen(safeRoot, progress, Toast, ShowTitle);
        toastHolder.SetParent(null);
        toastHolder.SetParent(safeRoot);
        FitSafeArea();
    }

    private static void Quit()
    {
        TamskLogger.Log(LogHeader, "the player quits the game.");
        App.Current.QuitGame();
    }

    private FrameTask ShowNotice_IE()
    {
        yield return Notice.Load_IE();
        Title.ShowNotice(Notice);
    }

    private void ShowTitle()
    {
        if (Summary.Root.ActiveSelf)
        {
            // Between rounds nobody sees a pause: the round's objects go now rather than mid-service.
            App.Current.TriggerGC();
        }

        Summary.Root.SetActive(false);
        Restaurant.Root.SetActive(false);
        Shop.Root.SetActive(false);
        Title.Root.SetActive(true);
        Title.Refresh();
    }

    private void ShowShop()
    {
        Title.Root.SetActive(false);
        Shop.Root.SetActive(true);
        Shop.Refresh();
    }

    private void StartRound()
    {
        init.ReportLogIn();
        var round = new Round(progress, RoundSettings, Seed ?? Random.Shared.Next());
        Title.Root.SetActive(false);
        Summary.Root.SetActive(false);
        Restaurant.Root.SetActive(true);
        Restaurant.Begin(round);
        TamskLogger.Log(LogHeader, $"round started with {round.Menu.Count} dishes.");
    }

    private void OnRoundOver(Round round)
    {
        Summary.Open(round);
        GameEvents.Send(GameEvents.RoundOver, new Dictionary<string, object>
        {
            ["served"] = round.Served,
            ["left"] = round.Left,
            ["coins_earned"] = round.CoinsEarned,
            ["coins"] = progress.Coins,
        });
        TamskLogger.Log(LogHeader, $"round over: {round.Served} served, {round.Left} left, {round.CoinsEarned} coins.");
    }

    private void RefreshAll()
    {
        // The round screen too: its counter shows under the end-of-round panel, where a video adds coins.
        Restaurant.Refresh();
        Title.Refresh();
        Shop.Refresh();
        Summary.Refresh();
    }

    private void FitSafeArea() => Ui.FitToSafeArea(safeRoot.GetComponent<UIRect>()!, Canvas!);
}
