/*
 * Checks the fetch of the hot update configuration, from the request sent to the action called at
 * the end. Each test puts files or faults on a loopback server whose address is the CdnHost
 * setting, runs GetHotPatchJson as a task on the test host, and looks at the body or at the
 * failure code and text. Code 2 covers connection errors and timeouts, 3 an HTTP error status, and
 * 4 a configuration refused for its signature or release sequence. Signature checks take part only
 * in tests that set the static SignedManifest.TrustedKeys.
 */
using Bridge.HotUpdate;
using SupportBridge.Tests.SdkAdapters;
using TestSupport;

namespace SupportBridge.Tests.HotUpdate;

public sealed class HotPatchGetterTests : IDisposable
{
    /// <summary>
    /// The folder 10203 is the version code that the tests pass to Fetch, so the two have to change
    /// together.
    /// </summary>
    private const string ConfigPath = "/Tamsk_Lindora/TaptapAndroid/10203/HotUpdateConfig.json";

    private readonly LoopbackServer server = LoopbackServer.Start();
    private readonly SdkTestEnvironment env;

    public HotPatchGetterTests()
    {
        // The field initializer has already started the server, so its address is known when the
        // settings are made.
        env = new SdkTestEnvironment(SdkTestEnvironment.SettingsWith(("CdnHost", server.BaseUrl)));
        env.AddAdManager();
        env.InstallAdapters();
    }

    public void Dispose()
    {
        // The environment goes first, so the server outlives the client that sends to it.
        env.Dispose();
        server.Dispose();
    }

    [Fact]
    public void Each_fetch_asks_for_the_platform_and_version_with_its_own_local_time_and_hands_over_the_body()
    {
        // The non-ASCII characters would come back changed if the body were decoded with the wrong
        // encoding.
        const string Body = "{\"ShopVer\":3,\"WxTextureCDN\":\"资源\"}";
        server.Put(ConfigPath, Body);
        var bodies = new List<string>();

        // Ticks of local time bracket both fetches; a stamp in UTC would fall outside the range
        // wherever the local offset is not zero.
        long before = DateTime.Now.Ticks;
        Fetch(10203, bodies.Add, (_, e) => throw new InvalidOperationException(e));
        Fetch(10203, bodies.Add, (_, e) => throw new InvalidOperationException(e));
        long after = DateTime.Now.Ticks;

        Assert.Equal([Body, Body], bodies);
        var requests = server.Requests;
        Assert.All(requests, r => Assert.Equal(("GET", ConfigPath), (r.Method, r.Path)));
        // Cuts the three characters "?t=" and reads the rest as ticks.
        long[] stamps = requests.Select(r => long.Parse(r.Query["?t=".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.All(stamps, t => Assert.InRange(t, before, after));
        // Two fetches in a row must still differ in their stamp, so that each has an address of
        // its own.
        Assert.NotEqual(stamps[0], stamps[1]);
        Assert.StartsWith("?t=", requests[0].Query, StringComparison.Ordinal);

        // Rebuilds the address from what the server received, so the logged address must be the
        // one really requested.
        string url = server.BaseUrl + ConfigPath + requests[0].Query;
        Assert.Contains("<b>[HotPathGetter ]</b> : url : " + url, env.Host.LogTexts);
    }

    public static TheoryData<string, ServerFault, int, string> Failures => new()
    {
        { "no file for this version", ServerFault.Status(404), 3, "404" },
        { "server error", ServerFault.Status(503), 3, "503" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_reports_the_failure_kind_and_the_error_text_and_no_body(string what, ServerFault fault, int kind, string errorPart)
    {
        server.Put(ConfigPath, "{}");
        // The fault answers in place of the stored file, so a body handed over here would mean
        // that the error status was ignored.
        server.AddFault(ConfigPath, fault);
        (int Code, string Error)? failure = null;

        Fetch(10203, _ => Assert.Fail("no body expected: " + what), (c, e) => failure = (c, e));

        Assert.NotNull(failure);
        Assert.Equal(kind, failure.Value.Code);
        Assert.Contains(errorPart, failure.Value.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_server_that_does_not_answer_within_30_seconds_fails_the_fetch()
    {
        server.Put(ConfigPath, "{}");
        server.AddFault(ConfigPath, ServerFault.Slow(TimeSpan.FromMinutes(5)));
        (int Code, string Error)? failure = null;
        // Started by hand rather than through Fetch, which returns only when the task has ended,
        // because this test looks at the task while it waits.
        var runner = env.Host.CreateObject("runner").AddComponent<TaskRunner>();
        var handle = runner.StartTask(HotPatchGetter.Instance.GetHotPatchJson(10203, _ => Assert.Fail("no body expected"), (c, e) => failure = (c, e)));
        // The request has to reach the server before the clock is moved, or the steps below would
        // not measure the wait for an answer.
        env.Host.StepUntil(() => server.Requests.Count == 1);

        // 29 seconds stay below the limit; the further 1.5 make 30.5 and cross it, while the
        // server holds its answer for five minutes.
        env.Host.StepSeconds(29);
        Assert.True(handle.IsRunning);
        env.Host.StepSeconds(1.5);
        env.Host.StepUntil(() => !handle.IsRunning);

        // A timeout shares code 2 with a host that cannot be reached.
        Assert.Equal(2, failure?.Code);
        Assert.False(string.IsNullOrEmpty(failure?.Error));
    }

    [Fact]
    public void An_unreachable_host_is_a_connection_error()
    {
        // Replaces the address set in the constructor; the fetch must use the setting as it stands
        // when it runs.
        Bridge.Settings.BuildSettings.Current.CdnHost = "http://127.0.0.1:9";
        (int Code, string Error)? failure = null;

        Fetch(10203, _ => Assert.Fail("no body expected"), (c, e) => failure = (c, e));

        Assert.Equal(2, failure?.Code);
    }

    [Fact]
    public void A_package_without_a_release_key_takes_the_configuration_unsigned_and_says_so_once()
    {
        server.Put(ConfigPath, "{}");
        var bodies = new List<string>();
        Fetch(10203, bodies.Add, (_, e) => throw new InvalidOperationException(e));
        Fetch(10203, bodies.Add, (_, e) => throw new InvalidOperationException(e));

        Assert.Equal(["{}", "{}"], bodies);
        // Two fetches but one line: the notice is not repeated for each fetch.
        Assert.Equal(1, env.CountLogged("the package carries no release key"));
        Assert.DoesNotContain(server.Requests, r => r.Path.EndsWith(".sig", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second value is the start of the code and error text joined by a space; null means that
    /// the body is handed over.
    /// </summary>
    public static TheoryData<string, string?> SignedFetches => new()
    {
        { "signed", null },
        { "no signature on the server", "4 the server's configuration cannot be used: it carries no signature" },
        { "signed by another key", "4 the server's configuration cannot be used: its signature is not one of the trusted release keys'" },
        { "older than the installed release", "4 the server's configuration cannot be used: its release sequence 2 is older than the installed release's 3" },
    };

    [Theory]
    [MemberData(nameof(SignedFetches))]
    public void With_a_release_key_the_signature_beside_the_configuration_is_fetched_and_checked_before_the_body_is_handed_over(string what, string? failure)
    {
        var key = Engine.CodeLoading.CodeSignature.CreateKeyPair();
        SignedManifest.TrustedKeys = Engine.CodeLoading.TrustedKeys.Of(key.PublicKey);
        // Kept as bytes because the signature covers the exact bytes that the server sends.
        byte[] body = System.Text.Encoding.UTF8.GetBytes("{\"HotUpdateVersion\":2,\"WxTextureCDN\":\"资源\"}");
        server.Put(ConfigPath, body);
        if (what != "no signature on the server")
        {
            // The other key is a fresh pair whose public half is not in TrustedKeys, so the
            // signature is well formed but not accepted.
            server.Put(ConfigPath + ".sig", Engine.CodeLoading.CodeSignature.Sign(body, what == "signed by another key" ? Engine.CodeLoading.CodeSignature.CreateKeyPair().PrivateKey : key.PrivateKey));
        }

        if (what == "older than the installed release")
        {
            // The cached configuration in the data folder tells the installed release: its
            // sequence 3 is above the 2 on the server, so a correct signature alone is not enough.
            File.WriteAllText(Path.Combine(env.Host.DataFolder, SignedManifest.CachedFileName), "{\"HotUpdateVersion\":3}");
        }

        string? result = null;
        // Either action writes the same variable, so one comparison covers both which action ran
        // and what it was given.
        Fetch(10203, b => result = b, (c, e) => result = c + " " + e);

        if (failure == null)
        {
            Assert.Equal("{\"HotUpdateVersion\":2,\"WxTextureCDN\":\"资源\"}", result);
            Assert.Equal(1, env.CountLogged("release sequence 2, signed with the key " + Engine.CodeLoading.TrustedKeys.IdOf(key.PublicKey)));
        }
        else
        {
            Assert.StartsWith(failure, result, StringComparison.Ordinal);
        }

        // The signature is asked for at the configuration's own address and time stamp.
        var requests = server.Requests;
        // Holds in the refused cases too: the configuration is requested first, then its signature
        // with the same "?t=" query.
        Assert.Equal((ConfigPath + ".sig", requests[0].Query), (requests[1].Path, requests[1].Query));
    }

    [Fact]
    public void A_signature_that_cannot_be_fetched_is_a_failure_of_its_own_kind_that_a_retry_can_clear()
    {
        var key = Engine.CodeLoading.CodeSignature.CreateKeyPair();
        SignedManifest.TrustedKeys = Engine.CodeLoading.TrustedKeys.Of(key.PublicKey);
        server.Put(ConfigPath, "{}");
        server.Put(ConfigPath + ".sig", Engine.CodeLoading.CodeSignature.Sign("{}"u8.ToArray(), key.PrivateKey));
        // The fault is spent by one request, so the second fetch gets the stored signature.
        server.AddFault(ConfigPath + ".sig", ServerFault.Status(503));
        var outcomes = new List<string>();

        Fetch(10203, outcomes.Add, (c, e) => outcomes.Add(c + " " + e));
        Fetch(10203, outcomes.Add, (c, e) => outcomes.Add(c + " " + e));

        // Code 3 and not 4: the signature was not judged, only not received.
        Assert.StartsWith("3 ", outcomes[0], StringComparison.Ordinal);
        Assert.Contains("503", outcomes[0], StringComparison.Ordinal);
        Assert.Equal("{}", outcomes[1]);
    }

    /// <summary>
    /// Runs the task to its end before returning, so callers can read what the actions recorded
    /// straight away.
    /// </summary>
    private void Fetch(int versionCode, Action<string> success, Action<int, string> fail) =>
        TaskRunner.RunToEnd(env.Host, HotPatchGetter.Instance.GetHotPatchJson(versionCode, success, fail));
}
