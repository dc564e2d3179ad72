/*
 * Drives the ad SDK through load, show and close, and checks the events a RecordingAdListener
 * hears, including their order, arguments and thread. AdSdk keeps its state in static members, so
 * each test holds a TestHost that gives it a fresh SDK. Delays run on a fake clock, while events
 * arrive on the SDK's own thread. A test therefore has to wait for an event or countdown to arrive
 * before it steps the clock again. NewAd, Loaded and PlayOut bundle the usual steps in that order.
 */
using Engine.Testing;
using Microsoft.Extensions.Time.Testing;
using Sdk.Ads;

namespace Platform.Sdks.Tests.Ads;

public sealed class AdSdkTests : IDisposable
{
    /// <summary>
    /// Tests derive variants from this with "with", which copies it, so the shared instance stays
    /// as it is; one test also relies on getting back this very object.
    /// </summary>
    private static readonly AdSdkSettings Fast = new()
    {
        LoadDelay = TimeSpan.FromMilliseconds(30),
        AdDuration = TimeSpan.FromMilliseconds(200),
        CountdownInterval = TimeSpan.FromMilliseconds(50),
        Ecpm = 250,
        Currency = 156,
    };

    /// <summary>
    /// Passed to Rest where a test expects no further event. The fake clock is not moved meanwhile,
    /// so only events already due could turn up.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(150);

    // The SDK's delays run on this clock: a test steps it rather than waiting them out.
    private readonly FakeTimeProvider clock = new();

    // A new host is a fresh SDK, as a new process is.
    private TestHost host = new();

    /// <summary>
    /// The host field is created before this body runs, so these static settings land on the fresh
    /// SDK and not on the one before it.
    /// </summary>
    public AdSdkTests()
    {
        AdSdk.TimeProvider = clock;
        AdSdk.Settings = Fast;
        AdSdk.Init("test-app");
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(AdOutcome.Fill, "OnAdShow OnVideoEnd OnAdReward OnAdClose")]
    [InlineData(AdOutcome.RewardDenied, "OnAdShow OnVideoEnd OnAdReward OnAdClose")]
    [InlineData(AdOutcome.PlaybackError, "OnAdShow OnVideoError OnAdClose")]
    [InlineData(AdOutcome.Skip, "OnAdShow OnSkippedVideo OnAdClose")]
    public void A_loaded_ad_plays_out_as_the_outcome_setting_says_on_the_sdks_own_thread(AdOutcome outcome, string expected)
    {
        AdSdk.Settings = Fast with { Outcome = outcome };
        var (ad, listener) = NewAd();

        ad.Load();
        // The load waits out its 30 ms on the fake clock, so it cannot finish before the Advance
        // below.
        Assert.False(ad.IsReady());
        clock.Advance(Fast.LoadDelay);
        HeardEvent loaded = Assert.Single(listener.Until("OnAdLoad"));
        Assert.True(ad.IsReady());

        ad.Show();
        // Showing uses up the load at once, before any event has arrived, so another show needs
        // another load.
        Assert.False(ad.IsReady());
        List<HeardEvent> shown = PlayOut(listener, "OnAdClose");

        Assert.Equal(expected, string.Join(' ', shown.Select(e => e.Name)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, AdSdk.EventThreadId);
        // The load event is put in front of the show events, so loading and playing are both held
        // to the one event thread.
        Assert.All(shown.Prepend(loaded), e => Assert.Equal(AdSdk.EventThreadId, e.ThreadId));
        Assert.All(shown, e => Assert.Same(ad, e.Ad));
        Assert.Equal(new AdInfo(AdNetwork.Sandbox, 250, 156), shown[0].Argument);
        switch (outcome)
        {
            case AdOutcome.Fill or AdOutcome.RewardDenied:
                // Fill and RewardDenied send the same four events; the granted flag on the third,
                // OnAdReward, is what tells them apart.
                Assert.Equal(outcome == AdOutcome.Fill, ((AdReward)shown[2].Argument!).IsGranted);
                break;
            case AdOutcome.PlaybackError:
                Assert.Equal(AdError.PlaybackFailedCode, ((AdError)shown[1].Argument!).Code);
                break;
        }

        Assert.Empty(listener.Rest(Quiet));
        Assert.False(ad.IsReady());
    }

    [Fact]
    public void No_fill_fails_the_load_and_the_same_object_can_load_again()
    {
        AdSdk.Settings = Fast with { Outcome = AdOutcome.NoFill };
        var (ad, listener) = NewAd();

        ad.Load();
        clock.Advance(Fast.LoadDelay);
        HeardEvent failed = Assert.Single(listener.Until("OnAdError"));
        Assert.Equal(AdError.NoFillCode, ((AdError)failed.Argument!).Code);
        Assert.Equal(AdSdk.EventThreadId, failed.ThreadId);
        Assert.False(ad.IsReady());

        ad.Show();
        // Showing after a failed load gives this one error and no OnAdShow; the ad object stays
        // usable, as the load below proves.
        HeardEvent refused = Assert.Single(listener.Until("OnVideoError"));
        Assert.Equal(AdError.NotReadyCode, ((AdError)refused.Argument!).Code);

        AdSdk.Settings = Fast;
        ad.Load();
        clock.Advance(Fast.LoadDelay);
        Assert.Single(listener.Until("OnAdLoad"));
        Assert.True(ad.IsReady());
    }

    [Theory]
    [InlineData(null, "placement", AdError.NotInitializedCode)]
    [InlineData("", "placement", AdError.NotInitializedCode)]
    [InlineData("test-app", "", AdError.InvalidPlacementCode)]
    public void A_load_without_an_app_id_or_a_placement_fails(string? appId, string placement, int code)
    {
        // The constructor has already called Init with a valid id, so a fresh SDK is needed to see
        // a null or empty one. That also drops the clock and the settings, which are therefore set
        // again.
        FreshSdk();
        AdSdk.TimeProvider = clock;
        AdSdk.Settings = Fast;
        AdSdk.Init(appId);
        var (ad, listener) = NewAd(placement);

        ad.Load();
        clock.Advance(Fast.LoadDelay);

        HeardEvent failed = Assert.Single(listener.Until("OnAdError"));
        Assert.Equal(code, ((AdError)failed.Argument!).Code);
        Assert.False(ad.IsReady());
    }

    [Fact]
    public void A_load_under_way_is_not_started_twice()
    {
        var (ad, listener) = NewAd();

        ad.Load();
        ad.Load();
        // Twice the delay leaves room for a second load, had one been queued behind the first, to
        // report as well.
        clock.Advance(Fast.LoadDelay * 2);

        Assert.Single(listener.Until("OnAdLoad"));
        Assert.Empty(listener.Rest(Quiet));
    }

    [Fact]
    public void The_presenter_counts_down_and_a_close_before_the_end_skips_the_video()
    {
        var presenter = new ScriptedAdPresenter { ClickAtStart = true, CloseAfter = TimeSpan.FromMilliseconds(120) };
        AdSdk.Presenter = presenter;
        // The ad lasts 3 s, far beyond the 120 ms at which the viewer closes it, so the close is
        // sure to come before the end.
        AdSdk.Settings = Fast with { AdDuration = TimeSpan.FromSeconds(3), CountdownInterval = TimeSpan.FromMilliseconds(40) };
        var (ad, listener) = Loaded();

        ad.Show();
        List<HeardEvent> heard = listener.Until("OnAdShow");
        // The first countdown must have arrived before the clock moves: time stepped before the
        // SDK's thread has begun its wait would not count towards that wait.
        WaitFor(() => presenter.Countdowns.Count == 1);
        for (int step = 1; step <= 3; step++)
        {
            // One countdown interval at a time; the third passes the 120 ms at which the viewer closes.
            clock.Advance(TimeSpan.FromMilliseconds(40));
            // One countdown comes at the start and one per step, so the steps wait for 2, 3 and 4.
            WaitFor(() => presenter.Countdowns.Count == step + 1);
        }

        heard.AddRange(listener.Until("OnAdClose"));
        Assert.Equal("OnAdShow OnAdClick OnSkippedVideo OnAdClose", string.Join(' ', heard.Select(e => e.Name)));
        Assert.Equal("Begin", presenter.Steps.First());
        Assert.Equal("End", presenter.Steps.Last());
        Assert.DoesNotContain("Finished", presenter.Steps);
        TimeSpan[] countdowns = presenter.Countdowns.ToArray();
        Assert.Equal(TimeSpan.FromSeconds(3), countdowns[0]);
        Assert.True(countdowns.Length >= 3, $"{countdowns.Length} countdowns");
        // Equal to its own descending order means that the remaining time never rises from one
        // countdown to the next.
        Assert.Equal(countdowns.OrderDescending(), countdowns);
        Assert.All(presenter.Threads, id => Assert.Equal(AdSdk.EventThreadId, id));
    }

    [Fact]
    public void An_ad_stays_on_the_screen_until_closed_and_a_second_one_waits_its_turn()
    {
        // No close is scripted, so the ad stays open after its reward until RequestClose is
        // called.
        var presenter = new ScriptedAdPresenter();
        AdSdk.Presenter = presenter;
        var (first, firstListener) = Loaded();
        var (second, secondListener) = Loaded();

        first.Show();
        Assert.Equal("OnAdShow OnVideoEnd OnAdReward", string.Join(' ', PlayOut(firstListener, "OnAdReward").Select(e => e.Name)));
        second.Show();
        HeardEvent refused = Assert.Single(secondListener.Until("OnVideoError"));
        Assert.Equal(AdError.AlreadyShowingCode, ((AdError)refused.Argument!).Code);
        // The refused show does not use up the load, so the second ad can be shown below without
        // loading again.
        Assert.True(second.IsReady());
        Assert.Empty(firstListener.Rest(Quiet));

        presenter.Current!.RequestClose();
        // Asking twice must still give one OnAdClose; the check for silence at the end would catch
        // a second.
        presenter.Current.RequestClose();
        Assert.Single(firstListener.Until("OnAdClose"));
        second.Show();
        Assert.Equal("OnAdShow", secondListener.Until("OnAdShow").Single().Name);
        Assert.Empty(firstListener.Rest(Quiet));
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_events_after_it()
    {
        var lines = new List<string>();
        // Log lines can come from the SDK's thread while the test reads the list, and List is not
        // thread-safe, so both sides take the lock.
        AdSdk.LogWriter = line => { lock (lines) { lines.Add(line); } };
        var (ad, listener) = Loaded(new RecordingAdListener { ThrowIn = "OnAdShow" });

        ad.Show();

        // Four events are OnAdShow, OnVideoEnd, OnAdReward and OnAdClose, so the one that throws
        // is counted too.
        Assert.Equal(4, PlayOut(listener, "OnAdClose").Count);
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains("listener OnAdShow threw InvalidOperationException", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Every_call_is_recorded_with_its_ids_and_no_printed_form_shows_them()
    {
        // Clears the Init call made by the constructor, which would otherwise stand first in the
        // recorded calls.
        FreshSdk();
        AdSdk.Init("app-0123");
        AdSdk.RequestPermissionsIfNecessary();
        var ad = new RewardedVideoAd(new AdRequest("placement-4567", "user-89"));
        ad.SetListener(new RecordingAdListener());
        ad.Load();

        IReadOnlyList<AdSdkCall> calls = AdSdk.Calls;
        Assert.Equal(
            [AdSdkOperation.Init, AdSdkOperation.RequestPermissions, AdSdkOperation.CreateRewardedVideoAd, AdSdkOperation.SetListener, AdSdkOperation.Load],
            calls.Select(c => c.Operation));
        Assert.Equal("app-0123", calls[0].AppId);
        // The first two calls, Init and RequestPermissions, belong to no ad and are left out.
        Assert.All(calls.Skip(2), c => Assert.Equal(("placement-4567", "user-89"), (c.PlacementId, c.UserId)));
        string printed = string.Join(' ', calls) + ad.Request;
        // These are the tails of the three ids, so a printed form that hid only the beginning
        // would fail too.
        Assert.DoesNotContain("0123", printed);
        Assert.DoesNotContain("4567", printed);
        Assert.DoesNotContain("89", printed);
    }

    /// <summary>
    /// Each row spoils one value and keeps the other two workable: a load delay below zero, then a
    /// duration of zero, then an interval of zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 200, 50)]
    [InlineData(30, 0, 50)]
    [InlineData(30, 200, 0)]
    public void Settings_that_cannot_work_are_refused(int loadMs, int durationMs, int intervalMs)
    {
        var bad = new AdSdkSettings
        {
            LoadDelay = TimeSpan.FromMilliseconds(loadMs),
            AdDuration = TimeSpan.FromMilliseconds(durationMs),
            CountdownInterval = TimeSpan.FromMilliseconds(intervalMs),
        };

        Assert.Throws<ArgumentOutOfRangeException>(() => AdSdk.Settings = bad);
        // A refused assignment leaves the earlier settings object in force, not a copy or the
        // defaults.
        Assert.Same(Fast, AdSdk.Settings);
    }

    // The SDK as a new process finds it: no calls, no initialisation, the default settings and time.
    private void FreshSdk()
    {
        // The old host is disposed before the new one is made, and the field is replaced so that
        // the test's own Dispose ends the newer one.
        host.Dispose();
        host = new TestHost();
    }

    private static (RewardedVideoAd Ad, RecordingAdListener Listener) NewAd(string placement = "placement", RecordingAdListener? listener = null)
    {
        var ad = new RewardedVideoAd(new AdRequest(placement, "user"));
        listener ??= new RecordingAdListener();
        // The listener is attached before the ad is handed out, so no load event can be missed.
        ad.SetListener(listener);
        return (ad, listener);
    }

    /// <summary>
    /// Waits in real time, up to 5 seconds, because the SDK's thread needs time to run even while
    /// the fake clock stands still.
    /// </summary>
    private static void WaitFor(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(5)), "the SDK's thread did not get there");

    private (RewardedVideoAd Ad, RecordingAdListener Listener) Loaded(RecordingAdListener? listener = null)
    {
        var (ad, heard) = NewAd(listener: listener);
        ad.Load();
        clock.Advance(Fast.LoadDelay);
        // Takes OnAdLoad out of the way, so the next Until returns only what the show brings.
        heard.Until("OnAdLoad");
        return (ad, heard);
    }

    /// <summary>Once the shown ad has started, runs its video to the end and takes the events up to <paramref name="last"/>.</summary>
    private List<HeardEvent> PlayOut(RecordingAdListener listener, string last)
    {
        List<HeardEvent> heard = listener.Until("OnAdShow");
        // Moves the clock only after OnAdShow, and by the duration now in force, so a test that
        // changed the settings still reaches the end of its video.
        clock.Advance(AdSdk.Settings.AdDuration);
        // OnAdShow has already been taken above; waiting for it again would find nothing.
        if (last != "OnAdShow")
        {
            heard.AddRange(listener.Until(last));
        }

        return heard;
    }
}
