using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Bridge.Logger;
using BridgeScripts.Adapter;
using Engine.Scenes;
using Lindora.Game.Rules;

namespace Lindora.Game;

/// <summary>
/// The first of the game's three root objects: reads the player's progress from the preferences
/// and starts the analytics. The other roots find it through <see cref="LoadedScenes.FindFirst{T}"/>.
/// </summary>
public sealed class GameInit : SceneComponent
{
    private const string LogHeader = "GameInit";

    private bool loginReported;

    /// <summary>The player's progress, from creation on.</summary>
    public GameProgress Progress { get; private set; } = null!;

    /// <summary>The running game's setup, or null before the game's roots exist.</summary>
    public static GameInit? Find() => LoadedScenes.FindFirst<GameInit>();

    /// <summary>Sends "Pomela_LogIn" once per run: the player has entered the restaurant.</summary>
    public void ReportLogIn()
    {
        if (loginReported)
        {
            return;
        }

        loginReported = true;
        ShuShuSDK.Instance.SendEvent(UserAna.Pomela_LogIn, new Dictionary<string, object>
        {
            ["coins"] = Progress.Coins,
            ["dishes"] = Progress.Menu.Count,
            ["tutorial_done"] = Progress.TutorialDone,
        });
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        // The launcher installs the adapter before the hand-over; Init does nothing then.
        PrefsAdapter.Init();
        Progress = new GameProgress(PrefsAdapter.Current);
        StartAnalytics();
        TamskLogger.Log(TamskLogger.TextCol.Green, LogHeader, $"{GameEdition.Title} ({GameEdition.Name} {GameEdition.Version}) ready: {Progress.Coins} coins, {Progress.Menu.Count} dishes.");
    }

    private void StartAnalytics()
    {
        if (!SingletonAdapter<SDK, SDKBase>.IsEverCallInit)
        {
            // The analytics take the player's identity from the SDK facade.
            TamskLogger.Error(LogHeader, "the SDK adapter is not installed, analytics not started.");
            return;
        }

        ShuShuSDK.Instance.Init();
        ShuShuSDK.Instance.SendEvent(UserAna.Pomela_Start, new Dictionary<string, object>
        {
            ["edition"] = GameEdition.IsUpdate ? "update" : "packaged",
            ["game_version"] = GameEdition.Version,
            ["coins"] = Progress.Coins,
        });
    }
}
