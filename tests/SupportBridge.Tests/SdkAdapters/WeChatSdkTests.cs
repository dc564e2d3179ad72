/*
 * Tests the SDK_WeChat_Tamsk adapter against a loopback gateway. The constructor starts the
 * gateway, points the login gates at it and installs the adapter, so each test begins with the
 * initialisation still open. The login tests play the WeChat side by calling WxLoginSuccess with a
 * code, then step frames until MiniGameServUrl is no longer null, which happens on success and on
 * failure alike.
 */
using Bridge.Adapter.SDK;
using BridgeScripts.Adapter;
using Engine.Logging;
using TestSupport;

namespace SupportBridge.Tests.SdkAdapters;

public sealed class WeChatSdkTests : IAsyncLifetime
{
    private readonly LoopbackServer gateway;
    private readonly SdkTestEnvironment env;
    private readonly SDK_WeChat_Tamsk wechat;

    // The host is made here, in the flow the test runs in: one made in InitializeAsync would stay there.
    public WeChatSdkTests()
    {
        // Task.Run moves the start to a pool thread, because blocking here on work bound to the
        // caller's own context could hang.
        gateway = Task.Run(() => LoopbackServer.StartAsync(Answers.Json("{}"))).GetAwaiter().GetResult();
        env = new SdkTestEnvironment(SdkTestEnvironment.SettingsWith([("SdkAdapter", "SDK_WeChat_Tamsk"), .. SdkTestEnvironment.GatewaysAt(gateway.BaseUrl)]));
        env.InstallAdapters();
        wechat = Assert.IsType<SDK_WeChat_Tamsk>(SingletonAdapter<SDK, SDKBase>.Current);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        env.Dispose();
        await gateway.DisposeAsync();
    }

    [Fact]
    public void Init_gives_the_stored_device_id_as_user_id_and_waits_for_the_wechat_side()
    {
        Assert.Equal("WebGL", SDK.OperateSystem);
        Assert.NotNull(SDK.DeviceId);
        Assert.Equal(SDK.DeviceId, SDK.Uid);
        // Null means that no login has ended yet; the login tests wait for this value to change.
        Assert.Null(wechat.MiniGameServUrl);
        env.Host.StepFrames(10);
        Assert.False(SDK.IsSDKInitOver);

        string? deviceId = SDK.DeviceId;
        SDK.ReInit();
        // The id is read back from storage, so the player keeps the same identity across a
        // reinitialisation.
        Assert.Equal(deviceId, SDK.DeviceId);
        Assert.Equal(deviceId, SDK.Uid);
    }

    [Fact]
    public void A_gateway_login_makes_the_open_id_the_user_id()
    {
        gateway.HandleAll(Answers.Json("""{"code":0,"loginUrl":"ws://game.test","openid":"o-42"}"""));

        wechat.WxLoginSuccess("js-code");
        env.Host.StepUntil(() => wechat.MiniGameServUrl != null);

        Assert.Equal("o-42", SDK.Uid);
        Assert.Equal("ws://game.test", wechat.MiniGameServUrl);
        Assert.Contains("<b>[SDK_WeChat_Tamsk]</b> : login success, uid = o-42, loginUrl = ws://game.test", env.Host.LogTexts);
        RecordedRequest request = Assert.Single(gateway.Requests);
        // GatewaysAt gives /quenby to LoginGateQuenby alone, so the path shows which gate the
        // adapter chose.
        Assert.Equal("/quenby/Server1/Route33010/GetGateUrl", request.PathAndQuery);
        Assert.Contains("\"appId\":\"" + SDK_WeChat_Tamsk.AppId + "\",\"code\":\"js-code\"", System.Text.Encoding.UTF8.GetString(request.Body), StringComparison.Ordinal);
        // A gateway login by itself does not end the initialisation.
        Assert.False(SDK.IsSDKInitOver);
    }

    [Fact]
    public void A_failed_gateway_login_keeps_the_user_id_and_empties_the_server_address()
    {
        gateway.HandleAll(Answers.Json("""{"code":5,"msg":"bad code"}"""));
        string? before = SDK.Uid;

        wechat.WxLoginSuccess("js-code");
        env.Host.StepUntil(() => wechat.MiniGameServUrl != null);

        // Empty, not null: the login has ended without an address.
        Assert.Equal(string.Empty, wechat.MiniGameServUrl);
        Assert.Equal(before, SDK.Uid);
        Assert.Contains(env.Host.Logs, l => l.Level == LogLevel.Error && l.Text == "<b>[SDK_WeChat_Tamsk]</b> : serv login wx failed - bad code");
    }

    [Fact]
    public void The_share_content_has_its_fixed_form()
    {
        Assert.Matches("^wx[0-9a-f]{16}$", SDK_WeChat_Tamsk.AppId);
        Assert.Equal(10, wechat.AllShareTitles.Length);
        // Both bounds are inclusive, and Length counts UTF-16 units, not visible characters.
        Assert.All(wechat.AllShareTitles, title => Assert.InRange(title.Length, 7, 10));
        Assert.Equal(4, wechat.AllShareImgs.Length);
        Assert.All(wechat.AllShareImgs, image =>
        {
            // FromBase64String throws on malformed text, so this checks the encoding as well as
            // the length of 16 bytes.
            Assert.Equal(16, Convert.FromBase64String(image.Key).Length);
            Assert.Matches("^https://[^/]+/wechatgame/[A-Za-z0-9]{65,69}/0$", image.Value);
        });
    }
}
