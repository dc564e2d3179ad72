/*
 * Drives the SDK_Editor adapter through its gateway login against a loopback HTTP server. A test
 * sets the server's answer, installs the adapters and steps the host's frames by hand until the
 * initialisation ends, then checks the SDK flags, the log and the recorded requests.
 * Initialisation ends as a success even when the login fails or is cut off; the login's own
 * outcome shows in the log and in MiniGameServUrl.
 */
using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using BridgeScripts.Adapter;
using Engine.Logging;
using Engine.Scenes;
using TestSupport;

namespace SupportBridge.Tests.SdkAdapters;

public sealed class EditorSdkTests : IAsyncLifetime
{
    private readonly LoopbackServer gateway;
    /// <summary>
    /// Not readonly, because the gateway-down case disposes the first environment and starts
    /// another.
    /// </summary>
    private SdkTestEnvironment env = null!;

    // The host is made here, in the flow the test runs in: one made in InitializeAsync would stay there.
    public EditorSdkTests()
    {
        // A constructor cannot await, and Task.Run keeps the continuations off the caller's
        // synchronisation context, which this wait blocks.
        gateway = Task.Run(() => LoopbackServer.StartAsync(Answers.Json("{}"))).GetAwaiter().GetResult();
        Start(gateway.BaseUrl);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        env.Dispose();
        await gateway.DisposeAsync();
    }

    [Fact]
    public void Success_is_reported_in_the_frame_in_which_the_gateway_login_ends()
    {
        gateway.HandleAll(Answers.Json("""{"code":0,"loginUrl":"ws://game.test:9000"}"""));

        env.InstallAdapters();
        Assert.False(SDK.IsSDKInitOver);
        Assert.Equal("editor", SDK.OperateSystem);
        // The GameAccount of the test configuration, available before the login has ended.
        Assert.Equal("a1", SDK.Uid);

        const string Line = "<b>[SDK_Editor]</b> : serv login success - ws://game.test:9000";
        // The predicate ties both flags to the log line at each check, so a flag raised a frame
        // early or late fails the test.
        env.Host.StepUntil(() =>
        {
            bool ended = env.Host.LogTexts.Contains(Line);
            Assert.Equal(ended, SDK.IsSDKInitOver);
            Assert.Equal(ended, SDK.IsSDKInitSuccess);
            return ended;
        });

        Assert.Equal("ws://game.test:9000", SingletonAdapter<SDK, SDKBase>.Current.MiniGameServUrl);
        Assert.Equal("""{"platform":"editor","loginAccount":"a1","appId":"","code":"","netType":3}""", System.Text.Encoding.UTF8.GetString(Assert.Single(gateway.Requests).Body));
        Assert.Equal(SDK.DeviceId, PrefsAdapter.Current.GetString("LoginDeviceGUID", string.Empty));
    }

    [Theory]
    [InlineData(false, """{"code":7,"msg":"account locked"}""", "serv login failed - account locked")]
    [InlineData(true, "", "serv login failed - Cannot connect to destination host")]
    public void A_failed_login_is_logged_and_still_lets_the_launch_go_on(bool gatewayDown, string answer, string text)
    {
        if (gatewayDown)
        {
            env.Dispose();
            Start(FreePort.UnusedAddress(out _));
        }

        // Has no effect in the gateway-down case, whose requests go to another address.
        gateway.HandleAll(Answers.Json(answer));

        env.InstallAdapters();
        env.Host.StepUntil(() => SDK.IsSDKInitOver);

        Assert.True(SDK.IsSDKInitSuccess);
        Assert.Contains(env.Host.Logs, l => l.Level == LogLevel.Error && l.Text == "<b>[SDK_Editor]</b> : " + text);
        Assert.Equal(string.Empty, SingletonAdapter<SDK, SDKBase>.Current.MiniGameServUrl);
    }

    [Fact]
    public void A_login_cut_off_by_a_scene_load_still_ends_the_initialisation()
    {
        env.WriteEmptyScene("Next");
        gateway.HandleAll(Answers.Never);

        env.InstallAdapters();
        // The load must come while the login is pending: the request has arrived but gets no
        // answer, so the scene change is what ends it.
        env.Host.StepUntil(() => gateway.Requests.Count == 1);
        LoadedScenes.Load("Next");
        env.Host.StepFrames(3);

        Assert.True(SDK.IsSDKInitOver);
        Assert.True(SDK.IsSDKInitSuccess);
        // Once each: the interrupted login must neither report its failure twice nor finish the
        // initialisation twice.
        Assert.Equal(1, env.CountLogged("serv login failed - " + MiniGameServ.InterruptedMessage));
        Assert.Equal(1, env.CountLogged("init sdk success."));
    }

    [Fact]
    public void A_reinitialisation_logs_in_again_with_the_same_device_id()
    {
        gateway.HandleAll(Answers.Json("""{"code":0,"loginUrl":"u"}"""));
        env.InstallAdapters();
        env.Host.StepUntil(() => SDK.IsSDKInitOver);
        string? deviceId = SDK.DeviceId;

        SDK.ReInit();
        // ReInit must clear the flag at once, or the wait below would end on the first login's
        // result.
        Assert.False(SDK.IsSDKInitOver);
        env.Host.StepUntil(() => SDK.IsSDKInitOver);

        Assert.Equal(2, gateway.Requests.Count);
        Assert.Equal(deviceId, SDK.DeviceId);
    }

    private void Start(string gatewayBase) =>
        env = new SdkTestEnvironment(SdkTestEnvironment.SettingsWith([("SdkAdapter", "SDK_Editor"), .. SdkTestEnvironment.GatewaysAt(gatewayBase)]));
}
