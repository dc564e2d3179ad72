/*
 * Drives the in-game debugger panel through a whole simulated game: key presses, clicks and
 * stepped time go in, and the panel's own texts, the drawn texts and the data folder are checked.
 * Each test builds its own GameWorld and starts the game before it touches the panel. The log test
 * also feeds the launcher's logger, and the two deletion tests go through the panel's confirm box
 * before they look at what is left.
 */
using Bridge.Logger;
using Engine.Input;
using Engine.Prefs;
using Game.Tests.Packs;
using Game.Tests.Support;
using Lindora.Game;
using Lindora.Game.Debugging;

namespace Game.Tests.Debugging;

public class DebuggerTests
{
    [Fact]
    public void F1_and_the_small_button_open_and_close_it()
    {
        using var world = new GameWorld();
        world.StartGame();
        Assert.False(world.Debugger.IsOpen);

        world.Host.Host.Input.PressKey(Key.F1);
        world.Host.Step();
        Assert.True(world.Debugger.IsOpen);
        // The release is stepped as its own frame, to show that only the press toggles; a toggle
        // on both would close the panel again here.
        world.Host.Host.Input.ReleaseKey(Key.F1);
        world.Host.Step();
        Assert.True(world.Debugger.IsOpen);

        world.Click(world.Debugger.ToggleButton);
        Assert.False(world.Debugger.IsOpen);
    }

    [Fact]
    public void It_shows_the_frame_rate_the_data_folder_the_sdk_adapter_and_the_versions()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Debugger.Toggle();
        // Time has to pass before the text is read, because the frame rate is measured over frames
        // that have run.
        world.Host.StepSeconds(2.1);

        string info = world.Debugger.InfoText;
        Assert.Contains("帧率 60 帧/秒", info);
        Assert.Contains("数据目录 " + world.DataFolder, info);
        Assert.Contains("SDK 适配器 SDK_Empty · OperateSystem editor", info);
        Assert.Contains($"游戏 {GameEdition.Name} {GameEdition.Version}", info);
        Assert.Contains("安装包 1.0.0 (10000)", info);
        // Each line of the info text must be drawn as a text of its own, in the same order. The
        // filter keeps drawn texts that occur in the info; empty ones are dropped because the
        // empty string occurs in every string.
        Assert.Equal(info.Split('\n'), world.DrawnTexts().Where(t => info.Contains(t, StringComparison.Ordinal) && t.Length > 0));
    }

    [Fact]
    public void The_log_shows_the_newest_lines_with_their_colours_and_pages_back()
    {
        using var world = new GameWorld();
        world.StartGame();

        // The ad SDK logs its first load from its own thread: that line must come before the test's own.
        world.Host.StepUntil(() => world.Host.Logged("[ToBidSDKManager]: ad load success."));
        TamskLogger.Log(TamskLogger.TextCol.Red, "Kitchen", "stove on fire");
        // The message has a line break on purpose: the row keeps only the first line and marks the
        // cut with an ellipsis.
        TamskLogger.Error("Kitchen", "no water\n   at Kitchen.Extinguish()");
        world.Debugger.Toggle();

        var rows = world.Debugger.LogRowTexts;
        // Rows run from oldest to newest, so the error, logged last, is at ^1 and the red line
        // before it at ^2.
        Assert.Equal("<b>[Kitchen]</b> : no water …", rows[^1].Content);
        Assert.Equal(LogRows.ErrorColour, rows[^1].Color);
        Assert.Equal("<color=ff6666ff><b>[Kitchen]</b> : stove on fire</color>", rows[^2].Content);
        Assert.Equal(LogRows.InfoColour, rows[^2].Color);
        var drawn = world.DrawnTexts();
        // The row still holds its markup, but the drawn text must have it resolved: the words
        // appear and no colour tag does.
        Assert.Contains("[Kitchen] : stove on fire", drawn);
        Assert.DoesNotContain(drawn, t => t.Contains("<color", StringComparison.Ordinal));

        // As many fillers as there are rows fill the newest page completely, which pushes both
        // Kitchen lines off it.
        for (int i = 0; i < DebuggerManager.LogRowCount; i++)
        {
            TamskLogger.Log("Filler", "line " + i);
        }

        // The panel gets 0.3 seconds of steps to take in the new lines; the test does not ask for
        // them in the same frame.
        world.Host.StepSeconds(0.3);
        Assert.DoesNotContain(world.Debugger.LogRowTexts, r => r.Content.Contains("no water", StringComparison.Ordinal));
        world.Click(world.Debugger.SceneObject.Find("DebugCanvas/SafeArea/Panel/Buttons/Older")!.GetComponent<Engine.UI.Button>()!);
        Assert.Contains(world.Debugger.LogRowTexts, r => r.Content == "<b>[Kitchen]</b> : no water …");
        // The fillers count from 0, so the newest ends in LogRowCount - 1. Its absence shows that
        // the page really moved back, rather than growing to hold the older line as well.
        Assert.DoesNotContain(world.Debugger.LogRowTexts, r => r.Content.EndsWith("line " + (DebuggerManager.LogRowCount - 1), StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_build_has_no_debugger()
    {
        using var world = new GameWorld(settings: s => s.GameDebugger = false);
        world.StartGame();

        world.Host.Host.Input.PressKey(Key.F1);
        world.Host.Step();

        Assert.False(world.Debugger.IsAvailable);
        Assert.False(world.Debugger.IsOpen);
        // Neither the toggle button's label nor the data folder may be drawn, so the check covers
        // the small button as well as the F1 key.
        Assert.DoesNotContain("调试", world.DrawnTexts());
        Assert.DoesNotContain(world.DrawnTexts(), t => t.Contains(world.DataFolder, StringComparison.Ordinal));
    }

    [Fact]
    public void Deleting_the_preferences_asks_first_and_then_starts_the_restaurant_afresh()
    {
        using var world = new GameWorld();
        world.StartGame();
        world.Init.Progress.AddCoins(99);
        world.Init.Progress.CompleteTutorial();
        world.Debugger.Toggle();

        world.Click(world.Debugger.DeletePrefsButton);
        Assert.Equal(DebuggerManager.DeletePrefsQuestion, world.Debugger.Confirm.Question);
        world.Click(world.Debugger.Confirm.CancelButton);
        Assert.False(world.Debugger.Confirm.IsOpen);
        // Cancelling must leave the 99 coins alone; without this check a deletion on the first
        // click would pass unnoticed.
        Assert.Equal(99, world.Init.Progress.Coins);

        world.Click(world.Debugger.DeletePrefsButton);
        world.Click(world.Debugger.Confirm.ConfirmButton);

        // The stored keys, the progress held in memory and the drawn coin text must all be reset,
        // since the game goes on running after the deletion.
        Assert.Empty(Preferences.Store.Keys);
        Assert.Equal(0, world.Init.Progress.Coins);
        Assert.False(world.Init.Progress.TutorialDone);
        Assert.StartsWith("存档已删除", world.Debugger.ResultText);
        Assert.Contains("0 金币", world.DrawnTexts());
    }

    [Fact]
    public void Deleting_the_packs_asks_first_and_leaves_nothing_that_would_spare_the_next_start_a_download()
    {
        using var world = new GameWorld();
        DownloadedPacksTests.LayOutDownloadedPacks(world.DataFolder, "HotUpdateDlls|DataAssets|art|", "[{\"AssetName\":\"HotUpdateDlls\"},{\"AssetName\":\"DataAssets\"},{\"AssetName\":\"art\"}]");
        world.StartGame();
        world.Debugger.Toggle();

        world.Click(world.Debugger.DeletePacksButton);
        Assert.Equal(DebuggerManager.DeletePacksQuestion, world.Debugger.Confirm.Question);
        // The folder is still there while the question is open, so the deletion waits for the
        // confirm click.
        Assert.True(Directory.Exists(Path.Combine(world.DataFolder, "art")));
        world.Click(world.Debugger.Confirm.ConfirmButton);

        // The list and the configuration name the same three packs, and each pack counts once: 3,
        // not 6.
        Assert.Equal("已删除 3 个资源包，下次启动将重新下载", world.Debugger.ResultText);
        Assert.False(File.Exists(Path.Combine(world.DataFolder, "HotUpdateCfg.json")));
        // The pattern takes in both the partial download art.tmp and its companion art.tmp.source,
        // either of which could let a later download resume.
        Assert.Empty(Directory.GetFiles(Path.Combine(world.DataFolder, "Temp"), "art.*"));
        Assert.Empty(Directory.GetDirectories(world.DataFolder).Select(Path.GetFileName).Intersect(["HotUpdateDlls", "DataAssets", "art"]));
    }
}
