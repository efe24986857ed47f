/*
 * Checks how analytics events travel from the game to the sinks that record them.
 * TrackingManager.Install sets up a manager for a scene behind a ServiceGate; once the gate is
 * open, an event gets its time from the scene's clock, has its values reduced to a few types and
 * goes to the cloud sink and to a bounded list of recent events. GameEventLog sits on top and
 * turns moments of play into event names, leaving some unreported. The sinks and the clock are
 * scene services, which the tests register before calling Install.
 */
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Tests.Services;

public class TrackingManagerTests
{
    private sealed class RecordingSink : IEventSink
    {
        public readonly List<(string Name, KeyValuePair<string, object>[] Parameters, DateTime Utc)> Events = new();
        /// <summary>
        /// The parameters are copied because the caller may change its list or dictionary after the
        /// call.
        /// </summary>
        public void Write(string name, IReadOnlyList<KeyValuePair<string, object>> parameters, DateTime utc) =>
            Events.Add((name, parameters.ToArray(), utc));
    }

    private readonly MemoryLog _log = new();
    private readonly Scene _scene;
    private readonly RecordingSink _sink = new();
    private readonly ManualUtcClock _clock = new(new DateTime(2024, 5, 6, 7, 8, 9));

    public TrackingManagerTests()
    {
        // The services are registered here, before a test calls Install on the scene, so events
        // have a sink and a clock from the start.
        _scene = new Scene(new Random(1), _log);
        _scene.SetService<IEventSink>(_sink);
        _scene.SetService<IUtcClock>(_clock);
    }

    /// <summary>The desktop's gate, whose check succeeds at once.</summary>
    private ServiceGate OpenGate() => new(_log);

    /// <summary>The game's events in the cloud log, less the back end's own login event.</summary>
    private IEnumerable<string> Sent() => _sink.Events.Select(e => e.Name).Where(n => n != CloudAnalytics.LoginEvent);

    [Fact]
    public void Cloud_events_wait_for_the_gate_and_the_login_event_comes_first_once()
    {
        var checks = new List<Action<string>>();
        // The check's callback is put aside instead of being answered, which keeps the gate closed
        // until the test calls it.
        var tracking = TrackingManager.Install(_scene, new ServiceGate(_log, done => checks.Add(done)));
        tracking.TrackEvent("dropped");
        Assert.Empty(_sink.Events);
        // Single also shows that the gate asked for its check exactly once.
        checks.Single()(ServiceGate.Available);
        tracking.TrackEvent("kept");
        // The early event is lost, not queued: it is missing even after the gate has opened. The
        // login event is sent ahead of the first event that passes.
        Assert.Equal(["login", "kept"], _sink.Events.Select(e => e.Name));
    }

    [Fact]
    public void Ad_revenue_events_reach_only_the_attribution_log_and_the_id_joins_every_cloud_event()
    {
        var attribution = new RecordingSink();
        // This service is what makes the install id appear in cloud events; without it an event
        // keeps only its own parameters, as the test with "first" and "second" shows.
        _scene.SetService(new AttributionSink(attribution, "install-1"));
        var tracking = TrackingManager.Install(_scene, OpenGate());
        tracking.TrackAdsShow(AdsType.Banner);
        tracking.TrackAdsClick(AdsType.RewardedVideo);
        tracking.TrackAdsComplete(AdsType.Interstitial, "Continue");
        var mine = new Dictionary<string, object> { ["multiple"] = "2" };
        tracking.TrackEvent("DailyRewardClaim", mine);

        Assert.Equal(["ADS_BANNER_SHOW", "ADS_REWARD_CLICK", "ADS_INTERSTITIAL_COMPLETE", "DailyRewardClaim"], Sent());
        Assert.All(_sink.Events.Where(e => e.Name != CloudAnalytics.LoginEvent), e => Assert.Contains(new KeyValuePair<string, object>("appsflyer_id", "install-1"), e.Parameters));
        Assert.Equal("install-1", mine["appsflyer_id"]); // the caller's dictionary is changed
        // Index 3 because the login event takes index 0 and the banner and reward events take 1
        // and 2.
        Assert.Contains(new KeyValuePair<string, object>("location", "Continue"), _sink.Events[3].Parameters);

        // Three ad calls give two entries here: showing and clicking are passed on to the
        // attribution log, completing is not.
        Assert.Equal(["af_ad_view", "af_ad_click"], attribution.Events.Select(e => e.Name));
        Assert.Equal([new KeyValuePair<string, object>("af_adrev_ad_type", "Banner")], attribution.Events[0].Parameters);
        Assert.Equal([new KeyValuePair<string, object>("af_adrev_ad_type", "RewardedVideo")], attribution.Events[1].Parameters);
    }

    [Fact]
    public void EventsReachTheSinkInOrderWithValuesAsTextIntegerOrDouble()
    {
        var tracking = TrackingManager.Install(_scene, OpenGate());
        tracking.TrackEvent("first");
        _clock.Advance(TimeSpan.FromSeconds(5));
        tracking.TrackEvent("second", [
            new("z", "text"), new("count", 3), new("big", 5_000_000_000L), new("ratio", 0.5f),
            new("price", 1.25m), new("flag", true)]);

        Assert.Equal(["login", "first", "second"], _sink.Events.Select(e => e.Name));
        Assert.Empty(_sink.Events[1].Parameters);
        // The clock started at 07:08:09 and was moved by 5 seconds between the two events.
        // DateTime equality compares the ticks, so the kind is not checked.
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 14, DateTimeKind.Utc), _sink.Events[2].Utc);
        var p = _sink.Events[2].Parameters;
        Assert.Equal(["z", "count", "big", "ratio", "price", "flag"], p.Select(x => x.Key));
        Assert.Equal("text", p[0].Value);
        // The int has become a long, and below it the float and the decimal become doubles and the
        // bool becomes text. 0.5 and 1.25 are exact in binary, so no tolerance is needed.
        Assert.Equal(3L, p[1].Value);
        Assert.Equal(5_000_000_000L, p[2].Value);
        Assert.Equal(0.5, p[3].Value);
        Assert.Equal(1.25, p[4].Value);
        Assert.Equal("True", p[5].Value);
    }

    [Fact]
    public void RecentEventsAreTakenOnce()
    {
        var tracking = TrackingManager.Install(_scene, OpenGate());
        tracking.TrackEvent("REMOTE_CONFIG_FAIL", "reason", "Throttled");
        var recent = tracking.TakeRecent();
        // A single entry shows that the login event, which does reach the sink, is kept out of the
        // recent list.
        var e = Assert.Single(recent);
        Assert.Equal("REMOTE_CONFIG_FAIL", e.Name);
        Assert.Equal(new KeyValuePair<string, object>("reason", "Throttled"), Assert.Single(e.Parameters));
        Assert.Empty(tracking.TakeRecent());

        // Three events more than the list can hold push out the oldest, e0 to e2, so the list
        // begins with e3.
        for (int i = 0; i < TrackingManager.RecentCapacity + 3; i++) tracking.TrackEvent("e" + i);
        recent = tracking.TakeRecent();
        Assert.Equal(TrackingManager.RecentCapacity, recent.Count);
        Assert.Equal("e3", recent[0].Name);
    }

    [Fact]
    public void WithoutAClockEventsStillGoOutWithOneWarning()
    {
        // This scene has neither a clock nor a sink. Events are still kept in the recent list,
        // stamped with DateTime.MinValue, and the missing clock is reported once for both.
        var scene = new Scene(new Random(1), _log);
        var tracking = TrackingManager.Install(scene, OpenGate());
        tracking.TrackEvent("a");
        tracking.TrackEvent("b");
        Assert.All(tracking.TakeRecent(), e => Assert.Equal(DateTime.MinValue, e.Utc));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Seconds are turned into minutes and matched to the nearest bucket. 20 seconds are a third of
    /// a minute and still go to bucket 1, the lowest used here; 140 seconds are 2.33 minutes and go
    /// to 2. From 60 minutes on nothing is reported, although 59 minutes still go to bucket 60.
    /// </summary>
    [Theory]
    [InlineData(150, "game_play_duration_3")] // 2.5 min: a tie goes up
    [InlineData(140, "game_play_duration_2")]
    [InlineData(20, "game_play_duration_1")]
    [InlineData(60, "game_play_duration_1")]
    [InlineData(7 * 60 + 1, "game_play_duration_8")] // 7.02: nearer 8 than 6
    [InlineData(59 * 60, "game_play_duration_60")]
    [InlineData(60 * 60, null)]
    [InlineData(70 * 60, null)]
    public void GameDurationIsReportedAsTheNearestBucket(double seconds, string? expected)
    {
        TrackingManager.Install(_scene, OpenGate());
        var events = GameEventLog.Install(_scene);
        events.LogGameDuration(seconds);
        Assert.Equal(expected == null ? [] : [expected], Sent());
    }

    [Fact]
    public void TapIsReportedOncePerRunAndNewGamesOnlyInTimeMode()
    {
        TrackingManager.Install(_scene, OpenGate());
        var events = GameEventLog.Install(_scene);
        // Two taps and one report: the log remembers that it has already sent the event.
        events.LogUseTap();
        events.LogUseTap();
        events.LogNewGame("Default", timeMode: false);
        events.LogNewGame("Default", timeMode: true);
        // This call and LogHighNum at the end add no event with these arguments, so the expected
        // list has three names, not five.
        events.LogSession(26);
        events.LogCompletedSpinWithVideo(20);
        events.LogHighNum();
        Assert.Equal(["user_tap", "ua_play_challenge", "ua_rv_completed_spin_20"], Sent());
    }

    [Fact]
    public void TwoGamesKeepTheirOwnEvents()
    {
        TrackingManager.Install(_scene, OpenGate());
        var a = GameEventLog.Install(_scene);
        // The second scene has no sink of its own, so the result is read from each manager's
        // recent list. If the tap flag were shared between games, the second tap would go
        // unreported and its list would be empty.
        var other = new Scene(new Random(2));
        TrackingManager.Install(other, OpenGate());
        var b = GameEventLog.Install(other);
        a.LogUseTap();
        b.LogUseTap();
        Assert.Single(_scene.Service<TrackingManager>().TakeRecent());
        Assert.Single(other.Service<TrackingManager>().TakeRecent());
    }
}
