/*
 * Checks AnalyticsSdk from the outside, by the batches a loopback receiver records, the files left
 * in a temporary storage folder and the lines written to the log. NewSdk ties an SDK to the test's
 * folder, fake clock and log, so two SDKs made in one test share stored batches. Two kinds of time
 * run side by side: retry waits pass only when a test advances the fake clock, while HTTP traffic
 * and the polling helpers use real time. A test therefore tracks events, steps the clock if a
 * retry is due, and calls Flush before it reads the results.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Sdk.Analytics;
using TestSupport;

namespace Platform.Sdks.Tests.Analytics;

/// <summary>
/// xUnit builds a new instance for each test case, so folder, clock and log start empty every time
/// and no case sees another's leftovers.
/// </summary>
public sealed class AnalyticsSdkTests : IDisposable
{
    private const string AppId = "0123456789abcdef0123456789abcdef";
    private const string OtherAppId = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// Real time, not fake: the limit for Flush and for the polling helpers. A passing test rarely
    /// comes near it, because each wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Shared by NewSdk and StepUntilAsync. The two must agree, since a clock step shorter than the
    /// SDK's longest wait could leave a retry pending.
    /// </summary>
    private static readonly TimeSpan RetryMaxDelay = TimeSpan.FromMilliseconds(200);

    // The waits between deliveries run on this clock: a test steps it rather than waiting them out.
    private readonly FakeTimeProvider clock = new();

    private readonly DirectoryInfo storage = Directory.CreateTempSubdirectory("analytics-test-");
    private readonly List<string> log = new();

    /// <summary>
    /// Runs after the test method has ended, and so after its using declarations have disposed the
    /// SDKs that work in this folder.
    /// </summary>
    public void Dispose() => storage.Delete(recursive: true);

    [Fact]
    public async Task Events_reach_the_receiver_with_the_identity_and_super_properties_of_their_moment()
    {
        await using TestReceiver receiver = await TestReceiver.StartAsync();
        using AnalyticsSdk sdk = NewSdk();

        // No project exists yet, so this event is dropped; the expected list further down has no
        // place for it.
        sdk.Track("before init");
        // The slash at the end must still lead to the batch path the receiver handles; the other
        // tests pass the address without one.
        sdk.Init(AppId, receiver.Address + "/");
        sdk.SetDistinctId("device-1", AppId);
        sdk.Login("user-1", AppId);
        sdk.SetSuperProperties(new Dictionary<string, object> { ["channel"] = "store", ["level"] = 1 }, "");
        // The event's own level 3 must win over the super property level 1, while channel is
        // merged in.
        var properties = new Dictionary<string, object> { ["level"] = 3, ["items"] = new[] { 1, 2 } };
        sdk.Track("Pomela_Start", properties, "");
        // Changed after Track: the event must still carry 3, which shows that properties are
        // captured during the call and not at delivery.
        properties["level"] = 99;
        sdk.Login("user-2");
        sdk.UserSet(new Dictionary<string, object> { ["vip"] = true });
        // An empty set of user properties must produce no record, so only the vip one is expected.
        sdk.UserSet(new Dictionary<string, object>());
        // A reference cycle cannot be written as JSON. The event must be dropped with a log line
        // naming the property, without harming the events around it.
        var loop = new SelfReference();
        loop.Self = loop;
        sdk.Track("unwritable", new Dictionary<string, object> { ["loop"] = loop });
        sdk.Track("Pomela_LogIn");
        // This project was never initialised, so the event must not fall through to the default
        // project.
        sdk.Track("elsewhere", appId: OtherAppId);

        Assert.True(sdk.Flush(Patience));
        List<JsonObject> events = receiver.AcceptedEvents;
        // Compares the whole list, so a dropped call that got through, or a change of order, fails
        // here.
        Assert.Equal(["track Pomela_Start", "user_properties ", "track Pomela_LogIn"], events.Select(e => $"{e["type"]} {e["name"]}"));
        Assert.Equal(("device-1", "user-1"), Identity(events[0]));
        Assert.Equal("""{"channel":"store","level":3,"items":[1,2]}""", events[0]["properties"]!.ToJsonString());
        Assert.Equal(("device-1", "user-2"), Identity(events[1]));
        Assert.Equal("""{"vip":true}""", events[1]["properties"]!.ToJsonString());
        // Tracked without properties of its own, this event shows the super property level still
        // at 1: the override in the first event did not stick.
        Assert.Equal("""{"channel":"store","level":1}""", events[2]["properties"]!.ToJsonString());
        Assert.Equal(3, events.Select(e => (string)e["eventId"]!).Distinct().Count());
        Assert.All(events, e => Assert.True(DateTimeOffset.TryParse((string)e["time"]!, out _)));
        Assert.All(receiver.Requests, r => Assert.Equal(AppId, (string)r.Body["appId"]!));
        Assert.Contains(log, line => line.Contains("'loop'", StringComparison.Ordinal));
        Assert.Empty(StoredBatches());
    }

    [Fact]
    public async Task Each_project_has_its_own_identity_and_receiver_and_the_first_is_the_default()
    {
        await using TestReceiver first = await TestReceiver.StartAsync();
        await using TestReceiver second = await TestReceiver.StartAsync();
        using AnalyticsSdk sdk = NewSdk();

        sdk.Init(AppId, first.Address);
        sdk.Init(OtherAppId, second.Address);
        sdk.SetDistinctId("device-A", AppId);
        sdk.SetDistinctId("device-B", OtherAppId);
        sdk.SetSuperProperties(new Dictionary<string, object> { ["only"] = "B" }, OtherAppId);
        // No id is given, so this goes to the project initialised first.
        sdk.Track("to default");
        sdk.Track("to other", appId: OtherAppId);

        Assert.True(sdk.Flush(Patience));
        JsonObject toFirst = Assert.Single(first.AcceptedEvents);
        JsonObject toSecond = Assert.Single(second.AcceptedEvents);
        // The empty properties show that the super property set for the other project did not leak
        // into this one.
        Assert.Equal(("to default", "device-A", "{}"), ((string)toFirst["name"]!, (string)toFirst["distinctId"]!, toFirst["properties"]!.ToJsonString()));
        Assert.Equal(("to other", "device-B", """{"only":"B"}"""), ((string)toSecond["name"]!, (string)toSecond["distinctId"]!, toSecond["properties"]!.ToJsonString()));
        Assert.Equal(OtherAppId, (string)second.Requests.Single().Body["appId"]!);
    }

    [Fact]
    public async Task Calls_return_while_a_delivery_is_held_up_and_everything_arrives_in_order_afterwards()
    {
        await using TestReceiver receiver = await TestReceiver.StartAsync();
        // With no permits, the receiver reads a request and then parks it before recording or
        // answering it.
        receiver.Hold = new SemaphoreSlim(0);
        using AnalyticsSdk sdk = NewSdk(maxEventsPerBatch: 50);
        sdk.Init(AppId, receiver.Address);

        sdk.Track("first");
        // Waits until the first delivery is held at the receiver, so that the 120 calls below are
        // made while it is stuck.
        Assert.True(await receiver.Arrived.WaitAsync(Patience));
        for (int n = 0; n < 120; n++)
        {
            sdk.Track("step", new Dictionary<string, object> { ["n"] = n });
        }

        Assert.False(sdk.Flush(TimeSpan.FromMilliseconds(50)));
        // The receiver records a batch only after passing Hold, so the request that has arrived is
        // not listed yet.
        Assert.Empty(receiver.Requests);
        // Each request uses one permit. The 120 steps need at least three batches of up to 50,
        // after the one being held.
        receiver.Hold.Release(100);

        Assert.True(sdk.Flush(Patience));
        List<JsonObject> events = receiver.AcceptedEvents;
        Assert.Equal("first", (string)events[0]["name"]!);
        Assert.Equal(Enumerable.Range(0, 120), events.Skip(1).Select(e => (int)e["properties"]!["n"]!));
        Assert.All(receiver.Requests, r => Assert.InRange(r.Body["events"]!.AsArray().Count, 1, 50));
    }

    [Fact]
    public async Task A_receiver_that_is_down_and_then_back_gets_every_event_once_without_being_asked_again()
    {
        int port = FreePort.Next();
        using AnalyticsSdk sdk = NewSdk();
        sdk.Init(AppId, $"http://127.0.0.1:{port}");
        for (int n = 0; n < 3; n++)
        {
            sdk.Track("offline", new Dictionary<string, object> { ["n"] = n });
        }

        // Nothing listens on the port and the clock stands still, so Flush has to give up after
        // its 300 ms and report false.
        Assert.False(sdk.Flush(TimeSpan.FromMilliseconds(300)));
        Assert.NotEmpty(StoredBatches());
        Assert.Contains(Logged(), line => line.Contains("delivery failed: no answer", StringComparison.Ordinal));

        await using TestReceiver receiver = await TestReceiver.StartAsync(port);
        // Only the clock moves here; no Track, Init or Flush call prompts the SDK, so the retry
        // must come from its own timer.
        Assert.True(await StepUntilAsync(() => receiver.AcceptedEvents.Count >= 3));

        Assert.True(sdk.Flush(Patience));
        // An exact comparison, so a duplicate fails it just as a lost or reordered event would.
        Assert.Equal([0, 1, 2], receiver.AcceptedEvents.Select(e => (int)e["properties"]!["n"]!));
        Assert.Empty(StoredBatches());
        string written = string.Join('\n', Logged());
        // The log may say that a delivery failed, but must reveal neither the project id nor the
        // receiver's port.
        Assert.DoesNotContain(AppId, written);
        Assert.DoesNotContain(port.ToString(), written);
    }

    [Theory]
    [InlineData(503)]
    [InlineData(500)]
    [InlineData(404)]
    public async Task A_batch_answered_with_an_error_status_is_sent_again_until_accepted(int status)
    {
        await using TestReceiver receiver = await TestReceiver.StartAsync();
        // Indexes count from 0: requests 0 and 1 get the error and request 2 gets 204, which makes
        // three requests in all.
        receiver.StatusFor = index => index < 2 ? status : 204;
        using AnalyticsSdk sdk = NewSdk();
        sdk.Init(AppId, receiver.Address);

        sdk.Track("retried");

        Assert.True(await StepUntilAsync(() => receiver.AcceptedEvents.Count >= 1));
        Assert.True(sdk.Flush(Patience));
        Assert.Equal([status, status, 204], receiver.Requests.Select(r => r.Status));
        // All three tries must carry the same batchId, so a retry is recognisable as the same
        // batch.
        Assert.Single(receiver.Requests.Select(r => (string)r.Body["batchId"]!).Distinct());
        Assert.Single(receiver.AcceptedEvents);
        Assert.Contains(Logged(), line => line.Contains($"HTTP {status}", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failed_delivery_is_tried_again_exactly_when_its_wait_is_over_and_the_wait_doubles_up_to_the_limit()
    {
        await using TestReceiver receiver = await TestReceiver.StartAsync();
        receiver.StatusFor = _ => 503;
        using AnalyticsSdk sdk = NewSdk();
        sdk.Init(AppId, receiver.Address);

        sdk.Track("refused");

        // Doubling from 40 ms gives 80 and 160; the next would be 320, which the 200 ms limit
        // cuts, and it stays there.
        int[] waits = [40, 80, 160, 200, 200];
        for (int n = 0; n < waits.Length; n++)
        {
            // A failure is logged once its next try is set; stepping the clock by that wait, no more, makes it due.
            Assert.True(await EventuallyAsync(() => Logged().Count(l => l.Contains("delivery failed: HTTP 503", StringComparison.Ordinal)) == n + 1));
            // The log gives seconds, so a wait of 160 ms is expected as 0.16 s.
            Assert.Contains($"next try in {waits[n] / 1000.0:0.###} s", Logged().Last(l => l.Contains("delivery failed", StringComparison.Ordinal)), StringComparison.Ordinal);
            clock.Advance(TimeSpan.FromMilliseconds(waits[n]));
            // Request 1 was the first try, so after wait n there must be n + 2 requests; for n = 0
            // that is 2. A real wait longer than the logged one would not be due yet and would
            // time out here.
            Assert.True(await EventuallyAsync(() => receiver.Requests.Count == n + 2), $"no try {n + 2} after {waits[n]} ms");
        }

        Assert.Single(receiver.Requests.Select(r => (string)r.Body["batchId"]!).Distinct());
    }

    [Fact]
    public async Task Events_left_by_a_stopped_sdk_are_sent_by_the_next_one_on_the_same_folder()
    {
        int downPort = FreePort.Next();
        AnalyticsSdk first = NewSdk();
        first.Init(AppId, $"http://127.0.0.1:{downPort}");
        first.SetDistinctId("device-1", AppId);
        for (int n = 0; n < 3; n++)
        {
            first.Track("left over", new Dictionary<string, object> { ["n"] = n });
        }

        first.Dispose();
        // Must neither throw nor be stored; the exact list of 0, 1, 2 at the end would expose it.
        first.Track("after the stop");
        Assert.NotEmpty(StoredBatches());
        string stored = string.Join('\n', storage.EnumerateFiles("*", SearchOption.AllDirectories).Select(f => File.ReadAllText(f.FullName)));
        Assert.Contains("left over", stored);
        // Files may hold the events but not the project id or the address, so the next SDK needs
        // Init to supply both.
        Assert.DoesNotContain(AppId, stored);
        Assert.DoesNotContain(downPort.ToString(), stored);

        await using TestReceiver receiver = await TestReceiver.StartAsync();
        using AnalyticsSdk second = NewSdk();
        // Another project on the same folder must leave these batches alone: its Flush succeeds
        // with nothing sent.
        second.Init(OtherAppId, receiver.Address);
        Assert.True(second.Flush(Patience));
        Assert.Empty(receiver.Requests);

        second.Init(AppId, receiver.Address);
        Assert.True(second.Flush(Patience));
        List<JsonObject> events = receiver.AcceptedEvents;
        Assert.Equal([0, 1, 2], events.Select(e => (int)e["properties"]!["n"]!));
        // The second SDK never sets a distinct id, so this value can only have been stored with
        // the events.
        Assert.All(events, e => Assert.Equal("device-1", (string)e["distinctId"]!));
        Assert.Empty(StoredBatches());
    }

    [Fact]
    public async Task Leftovers_that_are_not_whole_batches_are_never_sent()
    {
        // Plants files where the SDK keeps this project's batches; this must happen before Init,
        // so that they look like leftovers.
        string folder = Path.Combine(storage.FullName, AnalyticsProject.KeyOf(AppId));
        Directory.CreateDirectory(folder);
        // Three kinds of damage: an unfinished file by its name, a cut-off list under a finished
        // name, and valid JSON that is not a list.
        File.WriteAllText(Path.Combine(folder, "0000000000000000001-0000000001.json.partial"), "[{\"eventId\":");
        File.WriteAllText(Path.Combine(folder, "0000000000000000002-0000000001.json"), "[{\"eventId\":");
        File.WriteAllText(Path.Combine(folder, "0000000000000000003-0000000001.json"), "{\"not\":\"a list\"}");
        await using TestReceiver receiver = await TestReceiver.StartAsync();
        using AnalyticsSdk sdk = NewSdk();

        sdk.Init(AppId, receiver.Address);
        sdk.Track("fresh");

        Assert.True(sdk.Flush(Patience));
        Assert.Equal("fresh", (string)Assert.Single(receiver.AcceptedEvents)["name"]!);
        // The listing is exact: the partial file is gone, the two bad batches are renamed, and the
        // fresh batch was removed once accepted.
        Assert.Equal(
            ["0000000000000000002-0000000001.json.unreadable", "0000000000000000003-0000000001.json.unreadable"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal(2, Logged().Count(line => line.Contains("set aside", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("receiver.example")]
    [InlineData("/analytics")]
    [InlineData("ftp://127.0.0.1")]
    public void A_receiver_address_that_is_not_an_http_url_is_refused_without_being_repeated(string address)
    {
        using AnalyticsSdk sdk = NewSdk();

        var refused = Assert.Throws<ArgumentException>(() => sdk.Init(AppId, address));

        // Every string contains the empty string, so without the length check the empty address
        // would fail this assertion.
        Assert.False(address.Length > 0 && refused.Message.Contains(address, StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing field reads as null instead of throwing, so a lost identity shows up as a failed
    /// comparison.
    /// </summary>
    private static (string?, string?) Identity(JsonObject record) => ((string?)record["distinctId"], (string?)record["accountId"]);

    private AnalyticsSdk NewSdk(int maxEventsPerBatch = 100) => new(new AnalyticsSdkOptions
    {
        StorageFolder = storage.FullName,
        RequestTimeout = TimeSpan.FromSeconds(2),
        RetryInitialDelay = TimeSpan.FromMilliseconds(40),
        RetryMaxDelay = RetryMaxDelay,
        MaxEventsPerBatch = maxEventsPerBatch,
        TimeProvider = clock,
        LogWriter = line => { lock (log) { log.Add(line); } },
    });

    /// <summary>
    /// Steps the SDK's clock by its longest back-off at a time, so that every waiting retry falls
    /// due, until <paramref name="done"/> holds or real patience runs out.
    /// </summary>
    private async Task<bool> StepUntilAsync(Func<bool> done)
    {
        // Measured in real time, because the fake clock is the very thing this loop moves.
        DateTime deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            clock.Advance(RetryMaxDelay);
            // A real pause, since a retry that has fallen due still needs time for its HTTP
            // exchange before the next check.
            await Task.Delay(20);
        }

        return true;
    }

    /// <summary>
    /// Polls without touching the fake clock, so a test that checks exact waits stays in sole
    /// control of when a retry falls due.
    /// </summary>
    private static async Task<bool> EventuallyAsync(Func<bool> condition)
    {
        DateTime deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            await Task.Delay(10);
        }

        return true;
    }

    /// <summary>
    /// Copies under the lock that LogWriter also takes, so a line logged by a running delivery
    /// cannot disturb the caller's enumeration.
    /// </summary>
    private List<string> Logged()
    {
        lock (log)
        {
            return log.ToList();
        }
    }

    /// <summary>
    /// The pattern matches names ending in .json, so .partial and .unreadable files do not count as
    /// batches.
    /// </summary>
    private List<string> StoredBatches() =>
        storage.EnumerateFiles("*.json", SearchOption.AllDirectories).Select(f => f.Name).ToList();

    private sealed class SelfReference
    {
        public SelfReference? Self { get; set; }
    }
}
