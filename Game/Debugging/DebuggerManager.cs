using System.Numerics;
using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Bridge.FileSystem;
using Bridge.Logger;
using Bridge.Settings;
using BridgeScripts.Adapter;
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;
using Engine.Time;
using Engine.UI;
using Lindora.Game.Login;
using Lindora.Game.Packs;
using Lindora.Game.Screens;

namespace Lindora.Game.Debugging;

/// <summary>
/// The second root object: an in-game debugger over everything, opened with F1 or the small button
/// in the top right corner. It shows the log, the frame rate, the data folder, the SDK adapter, the
/// player's login and the versions; it logs the player out and in, and deletes the preferences or
/// the downloaded packs once the player has confirmed. It is there only when the build setting
/// <see cref="BuildSettings.GameDebugger"/> is on: a player build has none.
/// </summary>
public sealed class DebuggerManager : SceneComponent
{
    /// <summary>Log rows on one page.</summary>
    public const int LogRowCount = 24;

    /// <summary>The question asked before the preferences are deleted.</summary>
    public const string DeletePrefsQuestion = "删除存档？\n金币、已解锁的菜品和新手引导都将从头开始，游客身份也会换新。";

    /// <summary>The question asked before the downloaded packs are deleted.</summary>
    public const string DeletePacksQuestion = "删除已下载的资源包？\n下次启动将重新下载。";

    private const string LogHeader = "DebuggerManager";
    private const float LogRefreshSeconds = 0.25f;

    private readonly FrameRateMeter meter = new();
    private readonly List<Text> logRows = new();
    private Canvas canvas = null!;
    private SceneObject safeRoot = null!;
    private SceneObject? panel;
    private Text info = null!;
    private Text result = null!;
    private int back;
    private float untilLogRefresh;

    /// <summary>The order of the debugger's canvas in its sorting layer: above the game.</summary>
    public int SortingOrder = 1000;

    /// <summary>The key that opens and closes the debugger.</summary>
    public Key ToggleKey = Key.F1;

    /// <summary>Whether the build has the debugger; everything else here is null without it.</summary>
    public bool IsAvailable => panel != null;

    /// <summary>Whether the debugger is open.</summary>
    public bool IsOpen => panel?.ActiveSelf == true;

    /// <summary>The small button that opens and closes it.</summary>
    public Button ToggleButton { get; private set; } = null!;

    /// <summary>The button that deletes the preferences.</summary>
    public Button DeletePrefsButton { get; private set; } = null!;

    /// <summary>The button that deletes the downloaded packs.</summary>
    public Button DeletePacksButton { get; private set; } = null!;

    /// <summary>The button that logs the player out, or in again.</summary>
    public Button LoginButton { get; private set; } = null!;

    /// <summary>The question asked before a deletion.</summary>
    public ConfirmPanel Confirm { get; private set; } = null!;

    /// <summary>The info lines as shown now.</summary>
    public string InfoText => info.Content;

    /// <summary>The last action's outcome as shown now.</summary>
    public string ResultText => result.Content;

    /// <summary>The log rows as shown now, oldest first.</summary>
    public IReadOnlyList<Text> LogRowTexts => logRows;

    /// <summary>Opens or closes the debugger.</summary>
    public void Toggle()
    {
        if (panel == null)
        {
            return;
        }

        panel.SetActive(!panel.ActiveSelf);
        Confirm.Close();
        if (panel.ActiveSelf)
        {
            back = 0;
            Refresh();
        }
    }

    /// <summary>
    /// Deletes every preference (the next start writes the launcher's again) and makes the game
    /// read its progress afresh.
    /// </summary>
    public void DeletePreferences()
    {
        PrefsAdapter.Current.DeleteAllKeys();
        GameInit.Find()?.Progress.Reload();
        TamskLogger.Warning(LogHeader, "every preference was deleted.");
        result.Content = "存档已删除：金币、菜品和新手引导从头开始";
    }

    /// <summary>Deletes the downloaded packs and the cached configuration, so the next start downloads them again.</summary>
    public PackDeletion DeleteDownloadedPacks()
    {
        var done = DownloadedPacks.DeleteAll(FileSystem.Current);
        result.Content = done.Problems.Count > 0
            ? $"有 {done.Problems.Count} 项未能删除，详见日志"
            : $"已删除 {done.DeletedPacks.Count} 个资源包，下次启动将重新下载";
        return done;
    }

    /// <summary>
    /// Logs the player out through the platform's logout notice, as an account switch would, or
    /// logs a logged-out player in again.
    /// </summary>
    public void ToggleLogin()
    {
        var login = GameInit.Find()?.Login;
        if (login == null || !SingletonAdapter<SDK, SDKBase>.IsEverCallInit)
        {
            return;
        }

        if (login.State == LoginState.LoggedIn)
        {
            SingletonAdapter<SDK, SDKBase>.Current.CallEvent_Logout();
        }
        else
        {
            login.LogIn();
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (!BuildSettings.Current.GameDebugger)
        {
            TamskLogger.Log(LogHeader, "the debugger is off in this build (build setting GameDebugger).");
            return;
        }

        var canvasObject = SceneObject.Create("DebugCanvas");
        canvasObject.SetParent(SceneObject);
        canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        safeRoot = Ui.Node(canvasObject, "SafeArea");
        Ui.FitToSafeArea(safeRoot.GetComponent<UIRect>()!, canvas);

        panel = Ui.Node(safeRoot, "Panel");
        Ui.Fill(panel, new Engine.Data.Color(0.05f, 0.06f, 0.08f, 0.92f), takesPointer: true);
        Ui.Label(panel, "Heading", "调试器", 34, Palette.Gold, TextAlign.MiddleLeft).SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0, 1), new Vector2(300, 60), new Vector2(170, -50));
        LoginButton = Ui.Button(panel, "Login", "退出登录", Palette.Sky, new Vector2(1, 1), new Vector2(170, 56), new Vector2(-220, -50), ToggleLogin, 26);

        info = Ui.Band(panel, "Info", new Vector2(0, 1), new Vector2(1, 1), 20, -260, 20, 90).AddComponent<Text>();
        info.FontSize = 20;
        info.Color = LogRows.InfoColour;
        info.Alignment = TextAlign.UpperLeft;
        info.Wrap = false;
        info.RichText = false;

        var log = Ui.Band(panel, "Log", new Vector2(0, 0), new Vector2(1, 1), 16, 190, 16, 270);
        Ui.Fill(log, new Engine.Data.Color(0f, 0f, 0f, 0.5f));
        for (int i = 0; i < LogRowCount; i++)
        {
            var row = Ui.Band(log, "Row" + i, new Vector2(0, 1 - ((i + 1) / (float)LogRowCount)), new Vector2(1, 1 - (i / (float)LogRowCount)), 8, 0, 8, 0);
            var text = row.AddComponent<Text>();
            text.FontSize = 17;
            text.Wrap = false;
            text.Alignment = TextAlign.MiddleLeft;
            logRows.Add(text);
        }

        var buttons = Ui.Band(panel, "Buttons", new Vector2(0, 0), new Vector2(1, 0), 16, 100, 16, -180);
        Ui.Button(buttons, "Older", "上一页", Palette.Grey, new Vector2(0.125f, 0.5f), new Vector2(160, 70), default, () => Page(+LogRowCount), 26);
        Ui.Button(buttons, "Newest", "最新", Palette.Grey, new Vector2(0.375f, 0.5f), new Vector2(160, 70), default, () => Page(int.MinValue), 26);
        DeletePrefsButton = Ui.Button(buttons, "DeletePrefs", "删除存档", Palette.Tomato, new Vector2(0.625f, 0.5f), new Vector2(160, 70), default, () => Confirm.Ask(DeletePrefsQuestion, DeletePreferences), 26);
        DeletePacksButton = Ui.Button(buttons, "DeletePacks", "删除资源包", Palette.Tomato, new Vector2(0.875f, 0.5f), new Vector2(160, 70), default, () => Confirm.Ask(DeletePacksQuestion, () => DeleteDownloadedPacks()), 26);

        result = Ui.Label(panel, "Result", string.Empty, 24, Palette.Gold);
        result.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(700, 60), new Vector2(0, 50));

        // Made last, so that it covers the panel while it asks.
        Confirm = new ConfirmPanel(panel);
        panel.SetActive(false);

        ToggleButton = Ui.Button(safeRoot, "Toggle", "调试", new Engine.Data.Color(0.1f, 0.1f, 0.12f, 0.55f), new Vector2(1, 1), new Vector2(90, 46), new Vector2(-55, -33), Toggle, 22);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (panel == null)
        {
            return;
        }

        meter.Tick(Clock.TimeExact);
        Ui.FitToSafeArea(safeRoot.GetComponent<UIRect>()!, canvas);
        if (UserInput.Current.KeyPressed(ToggleKey))
        {
            Toggle();
        }

        if (!IsOpen)
        {
            return;
        }

        info.Content = InfoLines();
        ShowLogin();
        untilLogRefresh -= Clock.DeltaTime;
        if (untilLogRefresh <= 0)
        {
            untilLogRefresh = LogRefreshSeconds;
            ShowLog();
        }
    }

    private void Refresh()
    {
        ShowLogin();
        info.Content = InfoLines();
        ShowLog();
    }

    private void Page(int by)
    {
        int total = LogConsole.RecentLines().Count;
        back = by == int.MinValue ? 0 : Math.Clamp(back + by, 0, Math.Max(0, total - LogRowCount));
        ShowLog();
    }

    private void ShowLog()
    {
        var rows = LogRows.Page(LogConsole.RecentLines(), LogRowCount, back);
        for (int i = 0; i < logRows.Count; i++)
        {
            // The newest line sits on the bottom row.
            int r = i - (logRows.Count - rows.Count);
            logRows[i].Content = r >= 0 ? rows[r].Text : string.Empty;
            logRows[i].Color = r >= 0 ? rows[r].Colour : LogRows.InfoColour;
        }
    }

    private string InfoLines()
    {
        string adapter = "未安装";
        string os = "-";
        string package = "-";
        if (SingletonAdapter<SDK, SDKBase>.IsEverCallInit)
        {
            adapter = SingletonAdapter<SDK, SDKBase>.Current.GetType().Name;
            os = SDK.OperateSystem ?? "(null)";
            try
            {
                package = $"{SDK.PnVersion} ({SDK.VersionCode})";
            }
            catch (InvalidOperationException e)
            {
                package = "未知：" + e.Message;
            }
        }

        return $"帧率 {meter.FramesPerSecond} 帧/秒（逻辑帧）\n"
            + $"数据目录 {FileSystem.Current.PersistantPath()}\n"
            + $"SDK 适配器 {adapter} · OperateSystem {os}\n"
            + LoginLine(GameInit.Find()?.Login) + "\n"
            + $"版本 游戏 {GameEdition.Name} {GameEdition.Version} · 安装包 {package} · .NET {Environment.Version}";
    }

    private static string LoginLine(PlayerLogin? login) => login?.State switch
    {
        LoginState.LoggedIn => $"玩家 {login.PlayerId} · 游戏服 {login.GameServerUrl}",
        LoginState.LoggingIn => "玩家 登录中…",
        LoginState.Failed => "玩家 登录失败：" + login.Failure,
        _ => "玩家 未登录",
    };

    private void ShowLogin()
    {
        bool loggedIn = GameInit.Find()?.Login.State == LoginState.LoggedIn;
        Ui.SetCaption(LoginButton, loggedIn ? "退出登录" : "登录");
    }
}
