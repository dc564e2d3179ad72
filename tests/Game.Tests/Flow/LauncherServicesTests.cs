/*
 * Checks the game against local development services that stand in for the login gateway and the
 * analytics receiver, under different SDK adapters. The adapter or a changed setting given to
 * GameWorld decides how the login goes: as a guest through the gateway, with the adapter's own id,
 * or not at all. The services instance is shared, so tests pick out their requests and events by
 * the player's account.
 */
using System.Text.Json.Nodes;
using Bridge.Adapter.SDK;
using Game.Tests.Support;
using Lindora.Game.Analytics;
using Lindora.Game.Login;
using Lindora.Game.Rules;
using TestSupport;

namespace Game.Tests.Flow;

/// <summary>The launcher's services as the game uses them: login, analytics identity, custom events, logout, quitting.</summary>
public class LauncherServicesTests
{
    private static readonly RoundSettings OneCustomer = new() { CustomerCount = 1, FirstArrivalSeconds = 0.5f };

    [Fact]
    public void On_the_store_build_the_guest_logs_in_and_the_events_after_the_login_carry_the_player()
    {
        var services = DevServices.Instance;
        using var world = new GameWorld(sdkAdapter: nameof(SDK_Android_Taptap));
        world.StartGame(ui => { ui.RoundSettings = OneCustomer; ui.Seed = 11; });
        var login = world.Init.Login;

        Assert.Equal(LoginState.LoggedIn, login.State);
        // The adapter supplies no user id, so the player id is made from the guest: "guest-" and
        // the first 16 characters of the guest id.
        Assert.Null(SDK.Uid);
        Assert.Equal("guest-" + login.GuestId[..16], login.PlayerId);
        Assert.Equal(DevServices.GameServerUrl, login.GameServerUrl);
        var request = Assert.Single(services.Gateway.Requests, r => r.LoginAccount == login.PlayerId);
        Assert.Equal(("editor", "/Server1/Route33010/GetGateUrl"), (request.Platform, request.Path));
        Assert.Contains(services.RequestLog, l => l.StartsWith("POST /Server1/Route33010/GetGateUrl ", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal));
        world.Debugger.Toggle();
        Assert.Contains($"玩家 {login.PlayerId} · 游戏服 {DevServices.GameServerUrl}", world.Debugger.InfoText);
        // The panel is closed again before the round is played by clicks on the game's own
        // buttons.
        world.Debugger.Toggle();

        world.PlayOneCustomer();
        // The round's end is the last of the events looked for below, so its arrival is the signal
        // to read the list.
        world.Host.StepUntil(() => Named(services.EventsOf(login.PlayerId!), GameEvents.RoundOver) != null);

        var mine = services.EventsOf(login.PlayerId!);
        foreach (string name in new[] { GameEvents.Login, UserAna.Pomela_LogIn, GameEvents.RoundOver })
        {
            // The list holds only events sent under the player's account, so an event sent without
            // it shows up here as missing.
            var e = Named(mine, name) ?? throw new Xunit.Sdk.XunitException($"{name} did not arrive with the player's account.");
            Assert.Equal(login.GuestId, (string?)e["distinctId"]);
            Assert.Equal("packaged", (string?)e["properties"]!["edition"]);
            Assert.Equal("TaptapAndroid", (string?)e["properties"]!["platform"]);
        }

        var user = Assert.Single(mine, e => (string?)e["type"] == "user_properties");
        // The coins are those at login, before the round earned anything, hence 0.
        Assert.Equal(0, (int)user["properties"]!["coins"]!);
        Assert.Equal(1, (int)Named(mine, GameEvents.RoundOver)!["properties"]!["served"]!);
        Assert.Contains(services.RequestLog, l => l.StartsWith("POST /analytics/batch ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_platform_s_logout_is_sent_as_the_player_and_a_new_login_is_the_same_guest()
    {
        var services = DevServices.Instance;
        using var world = new GameWorld(sdkAdapter: nameof(SDK_Android_Taptap));
        world.StartGame();
        var login = world.Init.Login;
        // The id is kept now because it is needed after the logout, to find the logout event and
        // to compare the next login.
        string player = login.PlayerId!;
        world.Debugger.Toggle();

        // The same button logs out while the player is logged in and logs in afterwards.
        world.Click(world.Debugger.LoginButton);

        Assert.Equal(LoginState.LoggedOut, login.State);
        // A step lets the open panel rewrite its text after the state has changed.
        world.Host.Step();
        Assert.Contains("玩家 未登录", world.Debugger.InfoText);
        world.Host.StepUntil(() => Named(services.EventsOf(player), GameEvents.Logout) != null);

        world.Click(world.Debugger.LoginButton);
        world.Host.StepUntil(() => login.State != LoginState.LoggingIn);
        Assert.Equal((LoginState.LoggedIn, player), (login.State, login.PlayerId));
        // Two requests under one account, one for each login: the second login went to the gateway
        // again and kept the guest's identity.
        Assert.Equal(2, services.Gateway.Requests.Count(r => r.LoginAccount == player));
    }

    [Fact]
    public void A_gateway_that_cannot_be_reached_leaves_the_game_playable_and_says_so_in_the_debugger()
    {
        // Nothing listens at this address, so the login request fails at the connection instead of
        // getting an answer.
        string down = FreePort.UnusedAddress(out _);
        using var world = new GameWorld(settings: s => s.LoginGateTamsk = down);
        world.StartGame(ui => { ui.RoundSettings = OneCustomer; ui.Seed = 12; });

        Assert.Equal(LoginState.Failed, world.Init.Login.State);
        Assert.True(world.Host.Logged("login failed - "));
        world.Debugger.Toggle();
        Assert.Contains("玩家 登录失败：", world.Debugger.InfoText);
        world.Debugger.Toggle();
        Assert.True(world.PlayOneCustomer() > 0);
    }

    [Fact]
    public void The_editor_adapter_s_own_login_is_taken_as_it_is()
    {
        var services = DevServices.Instance;
        using var world = new GameWorld(sdkAdapter: nameof(SDK_Editor));
        // The count is taken after the world exists, because SDK.Uid comes from its adapter, but
        // before the start, which logs in. An unchanged count at the end shows that the gateway
        // was not asked, even if earlier requests used the same id.
        int before = services.Gateway.Requests.Count(r => r.LoginAccount == SDK.Uid);
        world.StartGame();

        Assert.Equal((LoginState.LoggedIn, SDK.Uid), (world.Init.Login.State, world.Init.Login.PlayerId));
        Assert.Equal(DevServices.GameServerUrl, world.Init.Login.GameServerUrl);
        Assert.Equal(before, services.Gateway.Requests.Count(r => r.LoginAccount == SDK.Uid));
    }

    [Fact]
    public void The_quit_button_quits_through_the_application_adapter()
    {
        using var world = new GameWorld();
        world.StartGame();

        world.Click(world.Ui.Title.QuitButton);

        Assert.True(world.Host.Host.QuitRequested);
    }

    /// <summary>
    /// Gives the latest event of that name, or null when there is none, which lets the waits above
    /// poll until it arrives.
    /// </summary>
    private static JsonObject? Named(IEnumerable<JsonObject> events, string name) =>
        events.LastOrDefault(e => (string?)e["name"] == name);
}
