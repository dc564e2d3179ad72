/*
 * Checks the login requests sent to a gateway and the single outcome that each login must have.
 * Start builds the host with its gateway addresses pointing at a loopback server, a test scripts
 * the answer and calls ServLogin_Editor or ServLogin_Wx, and WaitFor steps the host until a
 * LoginOutcome has recorded a call. The login advances only while the host is stepped, so limits
 * such as the fifteen second timeout are reached by moving engine time.
 */
using System.Text;
using Engine.Logging;
using Engine.Scenes;
using SupportBridge.Tests.SdkAdapters;
using TestSupport;

namespace SupportBridge.Tests.Login;

public sealed class MiniGameServTests : IAsyncLifetime
{
    private LoopbackServer gateway = null!;
    /// <summary>
    /// Null until a test calls Start, which needs the address of the running gateway.
    /// </summary>
    private SdkTestEnvironment? env;

    public async Task InitializeAsync() => gateway = await LoopbackServer.StartAsync(Answers.Json("{}"));

    public async Task DisposeAsync()
    {
        // May still be null if a test ended before Start; the gateway is stopped after its client.
        env?.Dispose();
        await gateway.DisposeAsync();
    }

    [Fact]
    public void An_editor_login_posts_its_request_as_compact_json_and_hands_over_the_result()
    {
        Start();
        gateway.HandleAll(Answers.Json("""{"code":0,"loginUrl":"ws://game.test:9000"}"""));
        var outcome = new LoginOutcome();

        MiniGameServ.ServLogin_Editor("a1", outcome.Success, outcome.Failure);
        WaitFor(outcome);

        RecordedRequest request = Assert.Single(gateway.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/intranet/GetGateUrl", request.PathAndQuery);
        Assert.Equal("application/json", request.ContentType);
        // Compared as bytes, so the order of the fields, the absence of spaces and the empty
        // strings for unused fields are all fixed.
        Assert.Equal(Encoding.UTF8.GetBytes("""{"platform":"editor","loginAccount":"a1","appId":"","code":"","netType":3}"""), request.Body);

        LoginResult result = Assert.Single(outcome.Successes);
        Assert.Empty(outcome.Failures);
        Assert.Equal(0, result.code);
        Assert.Equal("ws://game.test:9000", result.loginUrl);
        // The answer has no openid, and the missing field stays null rather than becoming empty.
        Assert.Null(result.openid);
        Assert.False(outcome.OffMainThread);
    }

    /// <summary>
    /// The number is the CloudServUrl setting; 9 names no gateway and falls back to the one for 0.
    /// </summary>
    [Theory]
    [InlineData(0, "/intranet/GetGateUrl")]
    [InlineData(1, "/quenby/Server1/Route33010/GetGateUrl")]
    [InlineData(2, "/ortisa/Server1/Route33010/GetGateUrl")]
    [InlineData(3, "/tamsk/Server1/Route33010/GetGateUrl")]
    [InlineData(9, "/intranet/GetGateUrl")]
    public void The_editor_login_goes_to_the_gateway_that_the_configuration_names(int server, string path)
    {
        Start(server);
        var outcome = new LoginOutcome();

        MiniGameServ.ServLogin_Editor("a1", outcome.Success, outcome.Failure);
        WaitFor(outcome);

        // Only the path matters here, so the default answer "{}" will do whichever action it leads
        // to.
        Assert.Equal(path, Assert.Single(gateway.Requests).PathAndQuery);
    }

    [Fact]
    public void A_wechat_login_always_goes_to_the_first_production_gateway()
    {
        // With 2 an editor login would go to the "ortisa" path; the request below still goes to
        // "quenby".
        Start(server: 2);
        // The unknown field "extra" must not spoil the reading of the result.
        gateway.HandleAll(Answers.Json("""{"code":0,"loginUrl":"u","openid":"o-1","extra":[1]}"""));
        var outcome = new LoginOutcome();

        MiniGameServ.ServLogin_Wx("wx0123456789abcdef", "c0de", string.Empty, "wechat", outcome.Success, outcome.Failure);
        WaitFor(outcome);

        RecordedRequest request = Assert.Single(gateway.Requests);
        Assert.Equal("/quenby/Server1/Route33010/GetGateUrl", request.PathAndQuery);
        Assert.Equal("""{"platform":"wechat","loginAccount":"","appId":"wx0123456789abcdef","code":"c0de","netType":3}""", Encoding.UTF8.GetString(request.Body));
        Assert.Equal("o-1", Assert.Single(outcome.Successes).openid);
    }

    /// <summary>
    /// Any code other than 0 is a refusal, negative ones included. Without a "msg" the failure
    /// action receives null, not a substitute text.
    /// </summary>
    [Theory]
    [InlineData("""{"code":7,"msg":"account locked"}""", "account locked")]
    [InlineData("""{"code":-1}""", null)]
    public void A_refusal_hands_the_gateway_message_to_the_failure_action_only(string answer, string? message)
    {
        Start();
        gateway.HandleAll(Answers.Json(answer));
        var outcome = new LoginOutcome();

        MiniGameServ.ServLogin_Editor("a1", outcome.Success, outcome.Failure);
        WaitFor(outcome);

        Assert.Empty(outcome.Successes);
        Assert.Equal(message, Assert.Single(outcome.Failures));
    }

    /// <summary>
    /// The rows cover JSON null, an array, a bare string, text that is not JSON, an empty body, and
    /// an object whose code has the wrong type.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("""{"code":"zero"}""")]
    public void An_answer_that_is_not_a_login_result_object_ends_in_the_failure_action(string answer)
    {
        Start();
        gateway.HandleAll(Answers.Json(answer));
        var outcome = new LoginOutcome();

        MiniGameServ.ServLogin_Editor("a1", outcome.Success, outcome.Failure);
        WaitFor(outcome);

        Assert.Equal(MiniGameServ.NotAResultMessage, Assert.Single(outcome.Failures));
        Assert.Empty(outcome.Successes);
    }

    [Fact]
    public void An_http_error_status_ends_in_the_failure_action_with_the_request_error()
    {
        Start();
        // The body alone would be a successful login, so this shows that the status is checked
        // before the body counts.
        gateway.HandleAll(Answers.Json("""{"code":0,"loginUrl":"u"}""", status: 502));
        var outcome = new LoginOutcome();

        MiniGameServ.ServLogin_Editor("a1", outcome.Success, outcome.Failure);
        WaitFor(outcome);

        Assert.Empty(outcome.Successes);
        Assert.Contains("502", Assert.Single(outcome.Failures), StringComparison.Ordinal);
    }

    [Fact]
    public void A_gateway_that_is_down_ends_in_the_failure_action()
    {
        // The settings point at a port where nothing listens, and the running gateway is left
        // unused.
        Start(gatewayBase: FreePort.UnusedAddress(out _));
        var outcome = new LoginOutcome();

        MiniGameServ.ServLogin_Editor("a1", outcome.Success, outcome.Failure);
        WaitFor(outcome);

        Assert.Equal("Cannot connect to destination host", Assert.Single(outcome.Failures));
    }

    [Fact]
    public void A_gateway_that_never_answers_fails_after_fifteen_seconds_of_engine_time()
    {
        Start();
        gateway.HandleAll(Answers.Never);
        var outcome = new LoginOutcome();

        MiniGameServ.ServLogin_Editor("a1", outcome.Success, outcome.Failure);
        // Time is moved only once the request has arrived, so the steps below fall within the wait
        // for an answer.
        env!.Host.StepUntil(() => gateway.Requests.Count == 1);
        // 14.5 seconds stay under the limit of 15; the later step of 1 crosses it.
        env.Host.Step(14.5);
        // Real time for background work, then a few frames, so that an outcome that came too early
        // would be seen.
        Thread.Sleep(100);
        env.Host.StepFrames(3);
        Assert.Equal(0, outcome.Count);

        env.Host.Step(1);
        WaitFor(outcome);
        Assert.Equal("Request timeout", Assert.Single(outcome.Failures));
    }

    [Fact]
    public void A_login_cut_off_by_a_scene_load_ends_in_the_failure_action_once()
    {
        Start();
        // The scene has to exist before the load below can name it.
        env!.WriteEmptyScene("Next");
        gateway.HandleAll(Answers.Never);
        var outcome = new LoginOutcome();

        MiniGameServ.ServLogin_Editor("a1", outcome.Success, outcome.Failure);
        env.Host.StepUntil(() => gateway.Requests.Count == 1);
        LoadedScenes.Load("Next");
        env.Host.Step();
        // The first step after the load brings no outcome yet; the failure arrives within the next
        // five frames.
        Assert.Equal(0, outcome.Count);

        env.Host.StepFrames(5);
        // The login must report its own interruption, or the caller would wait for an action that
        // never comes.
        Assert.Equal(MiniGameServ.InterruptedMessage, Assert.Single(outcome.Failures));
        Assert.Empty(outcome.Successes);
        Assert.False(outcome.OffMainThread);
    }

    [Theory]
    [InlineData("""{"code":0,"loginUrl":"u"}""")]
    [InlineData("""{"code":3,"msg":"no"}""")]
    public void Missing_actions_are_skipped_silently(string answer)
    {
        Start();
        gateway.HandleAll(Answers.Json(answer));

        MiniGameServ.ServLogin_Editor("a1", null, null);
        env!.Host.StepUntil(() => gateway.Requests.Count == 1);
        env.Host.StepFrames(5);
        // With no actions there is no outcome to wait for, so a pause between frames gives the
        // answer time to arrive and be handled.
        Thread.Sleep(100);
        env.Host.StepFrames(5);

        Assert.DoesNotContain(env.Host.Logs, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Call it once in each test before the login. The server number becomes CloudServUrl, and
    /// gatewayBase replaces the loopback address when a test needs another one.
    /// </summary>
    private void Start(int server = 0, string? gatewayBase = null)
    {
        env = new SdkTestEnvironment(
            SdkTestEnvironment.SettingsWith(SdkTestEnvironment.GatewaysAt(gatewayBase ?? gateway.BaseUrl)),
            config => config["CloudServUrl"] = server);
    }

    /// <summary>
    /// Needs Start to have run, and fails if both actions are called or one is called twice.
    /// </summary>
    private void WaitFor(LoginOutcome outcome)
    {
        env!.Host.StepUntil(() => outcome.Count > 0);

        // A few more frames: a second outcome would show up here.
        env.Host.StepFrames(3);
        Assert.Equal(1, outcome.Count);
    }
}
