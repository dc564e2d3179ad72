/*
 * Tests the ShuShuSDK analytics wrapper end to end: events travel over HTTP to a loopback
 * receiver, and the tests read back the JSON batches it recorded. A test first installs an SDK
 * adapter, which supplies the player's identity, and then calls Init on the wrapper; what is sent
 * before Init is dropped. Delivery runs in the background, so the tests poll with a deadline and
 * do not step frames. The env and receivers fields hold what DisposeAsync has to close.
 */
using System.Text.Json.Nodes;
using Bridge.Adapter.Prefs;
using Bridge.Adapter.SDK;
using Engine.Logging;
using TestSupport;

namespace SupportBridge.Tests.SdkAdapters;

public sealed class ShuShuSdkTests : IAsyncLifetime
{
    /// <summary>
    /// Must equal AnalyticsAppId in SdkTestEnvironment.TestSettings, which the tests here leave
    /// unchanged.
    /// </summary>
    private const string AppId = "0123456789abcdef0123456789abcdef";
    private readonly List<LoopbackServer> receivers = new();
    /// <summary>
    /// Assigned by each test, through Start or directly; DisposeAsync uses it without a null check.
    /// </summary>
    private SdkTestEnvironment env = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Ending the host stops the analytics SDK, so the receivers close after their sender.
        env.Dispose();
        foreach (LoopbackServer receiver in receivers)
        {
            await receiver.DisposeAsync();
        }
    }

    [Fact]
    public async Task Events_reach_the_receiver_with_the_players_identity_only_after_init()
    {
        LoopbackServer receiver = await StartReceiverAsync();
        Start("SDK_Editor", receiver.BaseUrl);
        ShuShuSDK analytics = ShuShuSDK.Instance;

        // This event and the property below come before Init and must leave no trace; the event
        // count and the channel value checked later would reveal them.
        analytics.SendEvent(UserAna.Pomela_Start, new() { ["level"] = 1 });
        analytics.SetSuperProperties(new() { ["channel"] = "before-init" });
        Assert.False(analytics.ISEverCallInit);

        analytics.Init();
        analytics.SetSuperProperties(new() { ["channel"] = "test" });
        // An empty property set sends nothing, so the two events awaited are the vip update and
        // the login event.
        analytics.UserSet(new());
        analytics.UserSet(new() { ["vip"] = true });
        analytics.SendEvent(UserAna.Pomela_LogIn, new() { ["level"] = 3 });

        List<JsonObject> events = await EventsAsync(receiver, count: 2);
        Assert.True(analytics.ISEverCallInit);
        Assert.All(receiver.Requests, r => Assert.Equal("/analytics/batch", r.PathAndQuery));
        Assert.All(receiver.Requests, r => Assert.Equal(AppId, (string?)JsonNode.Parse(r.Body)!["appId"]));
        // The distinct id is the stored device id, while the account id is the adapter's user id,
        // here the configured GameAccount.
        string deviceId = PrefsAdapter.Current.GetString("LoginDeviceGUID", string.Empty);
        Assert.All(events, e =>
        {
            Assert.Equal(deviceId, (string?)e["distinctId"]);
            Assert.Equal("a1", (string?)e["accountId"]);
        });

        JsonObject userSet = Assert.Single(events, e => (string?)e["type"] == "user_properties");
        Assert.True((bool)userSet["properties"]!["vip"]!);
        JsonObject login = Assert.Single(events, e => (string?)e["type"] == "track");
        Assert.Equal("Pomela_LogIn", (string?)login["name"]);
        Assert.Equal(3, (int)login["properties"]!["level"]!);
        // A super property set after Init is merged into the event's own properties.
        Assert.Equal("test", (string?)login["properties"]!["channel"]);
    }

    [Fact]
    public async Task Events_sent_while_the_receiver_is_down_arrive_once_it_is_back()
    {
        // The address is fixed before anything listens on it, so that the receiver can later start
        // on the same port.
        string address = FreePort.UnusedAddress(out int port);
        Start("SDK_Empty", address);
        ShuShuSDK.Instance.Init();

        ShuShuSDK.Instance.SendEvent(UserAna.Pomela_Start, new() { ["attempt"] = 1 });
        // A failed attempt must be logged first. If the receiver started sooner, the first
        // delivery could succeed and the test would show nothing about retrying.
        await WaitAsync(() => env.Host.Logged("delivery failed"));
        LoopbackServer receiver = await StartReceiverAsync(port);

        // Assert.Single also rules out a duplicate caused by the retry.
        JsonObject start = Assert.Single(await EventsAsync(receiver, count: 1));
        Assert.Equal("Pomela_Start", (string?)start["name"]);
        Assert.Equal("uid", (string?)start["accountId"]);
        Assert.DoesNotContain(env.Host.Logs, l => l.Text.Contains(AppId, StringComparison.Ordinal) || l.Text.Contains(address, StringComparison.Ordinal));
    }

    [Fact]
    public async Task WeChat_custom_events_go_to_the_analytics_wrapper_once_it_is_initialised()
    {
        LoopbackServer receiver = await StartReceiverAsync();
        Start("SDK_WeChat_Tamsk", receiver.BaseUrl);
        var wechat = (SDK_WeChat_Tamsk)SDK.Current;

        // Sent before Init, so it must not arrive; the value of "at" tells the two calls apart.
        wechat.LogCustomEvent("shop_open", new() { ["at"] = "before" });
        ShuShuSDK.Instance.Init();
        wechat.LogCustomEvent("shop_open", new() { ["at"] = "after" });

        JsonObject shopOpen = Assert.Single(await EventsAsync(receiver, count: 1));
        Assert.Equal("shop_open", (string?)shopOpen["name"]);
        Assert.Equal("after", (string?)shopOpen["properties"]!["at"]);
        Assert.Equal(SDK.DeviceId, (string?)shopOpen["distinctId"]);
        // Without a gateway login this adapter's user id is the device id, so both identities are
        // the same.
        Assert.Equal(SDK.DeviceId, (string?)shopOpen["accountId"]);
    }

    [Fact]
    public void Settings_that_cannot_work_are_logged_and_leave_the_wrapper_uninitialised()
    {
        // The address has no scheme, so it is not an absolute URL and the wrapper refuses to
        // start.
        env = new SdkTestEnvironment(SdkTestEnvironment.SettingsWith(("SdkAdapter", "SDK_Empty"), ("AnalyticsReceiverUrl", "receiver.test")));
        env.InstallAdapters();

        ShuShuSDK.Instance.Init();
        // Sending on a wrapper that did not start, even with null properties, must not throw.
        ShuShuSDK.Instance.SendEvent(UserAna.Pomela_Start, null);

        Assert.False(ShuShuSDK.Instance.ISEverCallInit);
        Assert.Contains(env.Host.Logs, l => l.Level == LogLevel.Error && l.Text.StartsWith("<b>[ShuShuSDK]</b> : analytics not started", StringComparison.Ordinal));
        Assert.DoesNotContain(env.Host.LogTexts, t => t.Contains("receiver.test", StringComparison.Ordinal));
    }

    private static async Task WaitAsync(Func<bool> condition)
    {
        // Bounds the wait, so a condition that stays false fails the test after about 15 seconds
        // and does not hang it.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not hold in time.");
            await Task.Delay(20);
        }
    }

    /// <summary>Every event of every batch, once at least <paramref name="count"/> have arrived and no more follow.</summary>
    private static async Task<List<JsonObject>> EventsAsync(LoopbackServer receiver, int count)
    {
        // Parses the recorded requests anew on each call, because batches keep arriving and one
        // batch may hold several events.
        List<JsonObject> All() => receiver.Requests
            .SelectMany(r => JsonNode.Parse(r.Body)!["events"]!.AsArray())
            .Select(e => e!.AsObject())
            .ToList();

        await WaitAsync(() => All().Count >= count);
        // Gives surplus events 300 ms to turn up, so that the callers' Assert.Single can catch
        // duplicates and events that should have been dropped.
        await Task.Delay(300);
        return All();
    }

    private void Start(string adapter, string receiverAddress)
    {
        env = new SdkTestEnvironment(SdkTestEnvironment.SettingsWith(("SdkAdapter", adapter), ("AnalyticsReceiverUrl", receiverAddress)));
        env.InstallAdapters();
    }

    /// <summary>
    /// Port 0 asks for any free port; the test with the receiver down passes the port it has
    /// already put into the settings.
    /// </summary>
    private async Task<LoopbackServer> StartReceiverAsync(int port = 0)
    {
        LoopbackServer receiver = await LoopbackServer.StartAsync(port);
        receiver.HandleAll(Answers.Json("{}"));
        receivers.Add(receiver);
        return receiver;
    }
}
