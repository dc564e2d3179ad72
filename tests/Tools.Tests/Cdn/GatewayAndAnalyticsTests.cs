/*
 * Drives the dev CDN's login gateway and analytics receiver over real HTTP, then compares the
 * answers with what the server object recorded. Login bodies come from serialized LoginParams or
 * raw JSON; analytics events come from the real SDK, followed by a hand-made repeat of its batch.
 * The fixture's server is shared by these tests, so they look for their own path, account or app
 * id, or compare a count before and after, instead of expecting an empty server.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sdk.Analytics;

namespace Tools.Tests.Cdn;

public sealed class GatewayAndAnalyticsTests : IClassFixture<DevCdnFixture>
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// System.Text.Json skips public fields by default; without this option, login data held in
    /// fields would be missing from the request and left unset in the result.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };
    private readonly DevCdnFixture cdn;

    public GatewayAndAnalyticsTests(DevCdnFixture cdn) => this.cdn = cdn;

    [Theory]
    [InlineData("/Server1/Route33010/GetGateUrl")]
    [InlineData("/GetGateUrl")]
    public async Task Editor_login_on_either_gateway_path_succeeds_with_the_game_server_address(string path)
    {
        var login = new LoginParams { platform = "editor", loginAccount = "a1", appId = "", code = "", netType = 3 };
        using var response = await PostJson(path, JsonSerializer.Serialize(login, Fields));
        string body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The port is chosen when the server starts, so the expected value is taken from its URL;
        // the answer carries it as a JSON string, not a number.
        string port = new Uri(cdn.Url).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Comparing the raw text pins the property names, their order and the written-out null for
        // "openid", which a comparison of deserialized objects would let slip.
        Assert.Equal($$"""{"code":0,"msg":"ok","loginUrl":"{{cdn.Url}}","loginPort":"{{port}}","loginIP":"127.0.0.1","openid":null}""", body);
        LoginResult result = JsonSerializer.Deserialize<LoginResult>(body, Fields)!;
        Assert.Equal(cdn.Url, result.loginUrl);
        // Matches on path as well as account, because both rows log in as "a1" against the same
        // server.
        Assert.Contains(cdn.Server.Gateway.Requests, r => r.Path == path && r.LoginAccount == "a1");
    }

    [Fact]
    public async Task Wechat_login_gets_an_open_id_that_stays_the_same_for_the_same_code()
    {
        var login = new LoginParams { platform = "wechat", loginAccount = "", appId = "wx1", code = "c-42", netType = 3 };
        string first = await (await PostJson("/Server1/Route33010/GetGateUrl", JsonSerializer.Serialize(login, Fields))).Content.ReadAsStringAsync();
        string again = await (await PostJson("/Server1/Route33010/GetGateUrl", JsonSerializer.Serialize(login, Fields))).Content.ReadAsStringAsync();

        LoginResult result = JsonSerializer.Deserialize<LoginResult>(first, Fields)!;
        Assert.Equal(0, result.code);
        Assert.StartsWith("dev-", result.openid, StringComparison.Ordinal);
        // The whole bodies are compared, so the open id must repeat for "c-42" and so must the
        // other fields.
        Assert.Equal(first, again);
    }

    /// <summary>
    /// These rows are well-formed requests with unacceptable values: an empty account, an empty
    /// code, an unknown platform and a wrong netType.
    /// </summary>
    [Theory]
    [InlineData("""{"platform":"editor","loginAccount":"","appId":"","code":"","netType":3}""", "loginAccount is empty")]
    [InlineData("""{"platform":"wechat","loginAccount":"","appId":"wx1","code":"","netType":3}""", "code is empty")]
    [InlineData("""{"platform":"ios","loginAccount":"a","appId":"","code":"","netType":3}""", "not supported")]
    [InlineData("""{"platform":"editor","loginAccount":"a","appId":"","code":"","netType":1}""", "netType 1")]
    public async Task Unusable_login_is_refused_with_a_code_and_message(string request, string message)
    {
        using var response = await PostJson("/GetGateUrl", request);
        LoginResult result = JsonSerializer.Deserialize<LoginResult>(await response.Content.ReadAsStringAsync(), Fields)!;

        // The refusal travels inside a 200 answer: a client has to read "code" and "msg", as the
        // HTTP status does not show it.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.NotEqual(0, result.code);
        Assert.Contains(message, result.msg, StringComparison.Ordinal);
        Assert.Null(result.loginUrl);
    }

    /// <summary>
    /// Here the shape itself is wrong: no JSON at all, an array, a number as platform, or fields
    /// left out. Such bodies get a 400 instead of a 200 with a non-zero code.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"platform":7,"netType":3}""")]
    [InlineData("""{"platform":"editor","loginAccount":"a"}""")]
    public async Task Body_that_is_not_a_login_request_is_an_http_error(string request)
    {
        using var response = await PostJson("/GetGateUrl", request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Analytics_sdk_events_reach_the_receiver_once_each_and_the_jsonl_file()
    {
        // The checks below filter on this id, which keeps them apart from events other tests might
        // leave in the shared receiver.
        string appId = "92546852ad6ce5001c66de9390968bba";
        using (var sdk = new AnalyticsSdk(new AnalyticsSdkOptions { StorageFolder = cdn.Temp.Combine("sdk-store") }))
        {
            sdk.Init(appId, cdn.Url);
            sdk.SetDistinctId("device-1");
            sdk.Track("Pomela_Start", new Dictionary<string, object> { ["level"] = 3 });
            sdk.UserSet(new Dictionary<string, object> { ["vip"] = true });
            // Flush reports whether the events were delivered within 20 seconds; reading the
            // receiver without waiting for it would race with the sending.
            Assert.True(sdk.Flush(TimeSpan.FromSeconds(20)), "the receiver must take the batch");
        }

        var received = cdn.Server.Analytics.Events.Where(e => e.AppId == appId).ToList();
        Assert.Equal(["track", "user_properties"], received.Select(e => (string?)e.Event["type"]));
        Assert.Equal("Pomela_Start", (string?)received[0].Event["name"]);
        Assert.Equal(3, (int?)received[0].Event["properties"]!["level"]);
        Assert.Equal("device-1", (string?)received[0].Event["distinctId"]);

        // A batch sent again after a lost answer adds nothing.
        var batch = new JsonObject { ["appId"] = appId, ["batchId"] = received[0].BatchId, ["events"] = new JsonArray(received[0].Event.DeepClone()) };
        // The repeat reuses the batch id the receiver recorded and holds one event it already has.
        // The event is cloned because a JsonNode can have only one parent.
        using var repeat = await PostJson("/analytics/batch", batch.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, repeat.StatusCode);
        Assert.Equal("""{"accepted":0}""", await repeat.Content.ReadAsStringAsync());

        // A GET on the address that takes batches lists the stored events. Two for this app, the
        // track and the user properties, shows that the repeat added none.
        var listed = JsonNode.Parse(await Http.GetStringAsync(cdn.Url + "/analytics/batch"))!.AsArray()
            .Where(e => (string?)e!["appId"] == appId).ToList();
        Assert.Equal(2, listed.Count);
        Assert.Equal("Pomela_Start", (string?)listed[0]!["event"]!["name"]);

        // Comparing event ids in sequence checks that the file has the same events in the same
        // order as memory, with no extra line from the repeat.
        var lines = File.ReadAllLines(cdn.AnalyticsLog).Select(l => JsonNode.Parse(l)!).Where(l => (string?)l["appId"] == appId).ToList();
        Assert.Equal(received.Select(e => (string?)e.Event["eventId"]), lines.Select(l => (string?)l["event"]!["eventId"]));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"appId":"a","batchId":"b","events":[1]}""")]
    [InlineData("""{"appId":"a","events":[]}""")]
    [InlineData("nonsense")]
    public async Task Body_that_is_not_a_batch_is_refused_and_stores_nothing(string body)
    {
        // Tests of one class run one after another in xUnit, so nothing else changes this count
        // between the two readings.
        int before = cdn.Server.Analytics.Events.Count;
        using var response = await PostJson("/analytics/batch", body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(before, cdn.Server.Analytics.Events.Count);
    }

    /// <summary>
    /// The path is appended to a base URL without a trailing slash, so it must begin with one.
    /// Disposing the response is left to the caller.
    /// </summary>
    private async Task<HttpResponseMessage> PostJson(string path, string json) =>
        await Http.PostAsync(cdn.Url + path, new StringContent(json, Encoding.UTF8, "application/json"));
}
