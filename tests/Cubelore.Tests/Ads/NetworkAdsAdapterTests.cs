/*
 * Runs the ad adapter against a scripted network and checks what reaches the game. Reports are
 * raised on a thread of the test's own and take effect when the driver runs a frame, so each test
 * raises, steps the driver and then reads the game's state. The request loops are timed in game
 * seconds, first through the whole game and then on a bare adapter whose load state is set by
 * hand. The last tests set the ad-break clock directly and start two games on one store.
 */
using Cubelore.Ads;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;
using static Cubelore.Tests.Ads.ScriptedAdNetwork;
using Kind = Cubelore.Ads.AdNetworkEventKind;

namespace Cubelore.Tests.Ads;

public class NetworkAdsAdapterTests
{
    /// <summary>
    /// The scripted network goes in before the game starts, so the adapter built at start already
    /// talks to it. The cast makes a test fail at once if some other adapter was installed.
    /// </summary>
    private static (TestGame t, ScriptedAdNetwork network, NetworkAdsAdapter adapter) Start()
    {
        var network = new ScriptedAdNetwork();
        var t = TestGame.Start(network: network);
        var adapter = (NetworkAdsAdapter)t.Scene.Service<AdsManager>().Adapter!;
        return (t, network, adapter);
    }

    [Fact]
    public void Reports_from_the_network_s_thread_change_nothing_until_the_game_s_next_frame()
    {
        var (t, network, adapter) = Start();
        var ads = t.Scene.Service<AdsManager>();
        var manager = t.Scene.GetService<ScreenStack>()!;
        int gameThread = Environment.CurrentManagedThreadId;
        network.VideoAvailable = true;

        // The call returns only after the raising thread has ended, so the asserts before the next
        // frame see reports that are raised but not yet handled.
        network.RaiseFromAnotherThread(Report(Kind.RewardedAvailabilityChanged, true), Report(Kind.InterstitialReady));
        Assert.False(ads.Availability.Available); // the buttons follow on the game's thread
        Assert.Equal(BaseAdsAdapter.AdsLoadState.Idle, adapter.InterstitialState);
        t.Driver.Frames(1);
        Assert.True(ads.Availability.Available);
        Assert.Equal(BaseAdsAdapter.AdsLoadState.Loaded, adapter.InterstitialState);

        var answers = new List<(bool Rewarded, int Thread)>();
        // Each answer is kept with the id of the thread it came on, so one comparison checks the
        // result, the thread and that there was a single callback.
        ads.ShowRewardVideo(r => answers.Add((r, Environment.CurrentManagedThreadId)), AdsPlacements.FreeDiamond);
        Assert.False(t.Scene.Service<GameEventLog>().SessionFlag);
        t.Timers.DurationFromAdBreak = 50f;
        // both the end and the reward arrive, then the close: one callback, on the game's thread
        network.RaiseFromAnotherThread(Report(Kind.RewardedOpened), Report(Kind.RewardedStarted), Report(Kind.RewardedEnded),
            Report(Kind.RewardedRewarded), Report(Kind.RewardedClosed));
        Assert.Empty(answers);
        // No report has been handled yet, so it is the request to show the ad that holds game
        // time, not the opened report.
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        Assert.Equal(50f, t.Timers.DurationFromAdBreak);
        t.Driver.Frames(1);
        Assert.Equal([(true, gameThread)], answers);
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
        Assert.False(adapter.RewardedVideoShowing);
    }

    [Fact]
    public void Reports_that_come_after_the_ad_closed_change_nothing()
    {
        var (t, network, adapter) = Start();
        var ads = t.Scene.Service<AdsManager>();
        var manager = t.Scene.GetService<ScreenStack>()!;
        network.VideoAvailable = network.InterstitialReady = true;
        var answers = new List<bool>();
        ads.ShowRewardVideo(answers.Add, AdsPlacements.FreeDiamond);
        // This video closes with no rewarded report, so its answer must be false.
        network.RaiseFromAnotherThread(Report(Kind.RewardedOpened), Report(Kind.RewardedClosed));
        // The interstitial is asked for while the video's reports still wait for a frame. The
        // single frame below then answers both in order: false for the unrewarded video, true for
        // the closed interstitial.
        ads.ShowInterstitial(answers.Add, AdsPlacements.ChangeState);
        network.RaiseFromAnotherThread(Report(Kind.InterstitialOpened), Report(Kind.InterstitialClosed));
        t.Driver.Frames(1);
        Assert.Equal([false, true], answers);

        manager.LoadPopup("ShopDiamond"); // a popup that holds game time
        t.Driver.Wait(0.5);
        t.Timers.DurationFromAdBreak = 80f;
        int diamonds = t.Scene.Service<GameData>().GetDiamond();
        // Empties the recent events, so that the check at the end sees only what the late reports
        // would have added.
        t.Scene.Service<TrackingManager>().TakeRecent();

        network.RaiseFromAnotherThread(Report(Kind.RewardedEnded), Report(Kind.RewardedRewarded), Report(Kind.RewardedClosed),
            Report(Kind.RewardedShowFailed), Report(Kind.InterstitialClosed), Report(Kind.InterstitialShowFailed), Report(Kind.InterstitialOpened));
        t.Driver.Frames(2);

        Assert.Equal([false, true], answers);
        // The scale of 0 belongs to the popup. A late close handled as a real one would set game
        // time running beneath it.
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        // The clock may run on during the two frames, hence no exact match; a restart by a late
        // report would leave it far below 80.
        Assert.True(t.Timers.DurationFromAdBreak >= 80f);
        Assert.Equal(diamonds, t.Scene.Service<GameData>().GetDiamond());
        Assert.Empty(t.Scene.Service<TrackingManager>().TakeRecent());
        Assert.False(adapter.InterstitialShowing);
        Assert.False(adapter.HaveRewarded);
        Assert.Equal("ShopDiamond", manager.CurrentPopupName());
    }

    [Fact]
    public void The_interstitial_loop_waits_its_first_delay_asks_only_in_running_game_time_and_one_load_at_a_time()
    {
        var (t, network, adapter) = Start();
        adapter.StartAdsThread(true, true, true); // the same flags again start nothing new
        // the loops started with the game, at game time 0
        while (t.Scene.Clock.Time < 11.9) t.Driver.Frames(1);
        Assert.Equal(0, network.InterstitialLoads);
        // The loop above stops at about 11.9 seconds, so this wait carries game time past 12,
        // where the first request falls due.
        t.Driver.Wait(0.2);
        Assert.Equal(1, network.InterstitialLoads);
        Assert.Equal(BaseAdsAdapter.AdsLoadState.Downloading, adapter.InterstitialState);
        t.Driver.Wait(6);
        Assert.Equal(1, network.InterstitialLoads); // still loading: the loop's asks do not reach the network

        network.RaiseFromAnotherThread(Report(Kind.InterstitialLoadFailed));
        // The failure makes a new load possible, so during the next ten seconds only the held game
        // time keeps the loop from asking.
        t.Scene.Clock.TimeScale = 0f;
        t.Driver.Wait(10);
        Assert.Equal(1, network.InterstitialLoads);
        t.Scene.Clock.TimeScale = 1f;
        // Game time stood still near 18.1 and now reaches about 20.2. The second request comes in
        // that stretch, so the held seconds did not count.
        t.Driver.Wait(2.1);
        Assert.Equal(2, network.InterstitialLoads);

        // disabled, the loop stops; enabled again, it waits its first delay again
        adapter.StartAdsThread(true, false, false);
        // Clears the load in progress, so that the silence of the next 20 seconds can come only
        // from the stopped loop and not from a load still running.
        network.RaiseFromAnotherThread(Report(Kind.InterstitialLoadFailed));
        t.Driver.Wait(20);
        Assert.Equal(2, network.InterstitialLoads);
        // Only the second flag differs from the call before, and it is the one that runs the
        // interstitial loop. Its delay counts from here: nothing at 11.9 seconds, a request by
        // 12.1.
        adapter.StartAdsThread(true, true, false);
        t.Driver.Wait(11.9);
        Assert.Equal(2, network.InterstitialLoads);
        t.Driver.Wait(0.2);
        Assert.Equal(3, network.InterstitialLoads);
    }

    [Fact]
    public void A_banner_is_asked_for_at_start_and_again_only_after_a_failed_load()
    {
        var (t, network, adapter) = Start();
        Assert.Equal(1, network.BannerLoads);
        // The first banner load has neither succeeded nor failed, and an unanswered load must not
        // be repeated.
        t.Driver.Wait(30);
        Assert.Equal(1, network.BannerLoads);
        network.RaiseFromAnotherThread(Report(Kind.BannerLoadFailed));
        t.Driver.Wait(8.1);
        Assert.Equal(2, network.BannerLoads);

        network.RaiseFromAnotherThread(Report(Kind.BannerLoaded), Report(Kind.BannerClicked));
        t.Scene.Service<GameEventLog>().SkipNextVisit();
        t.Driver.Frames(1);
        Assert.True(t.Scene.Service<GameEventLog>().SessionFlag);
        Assert.Equal(BaseAdsAdapter.AdsLoadState.Loaded, adapter.BannerState);
        var sent = t.Scene.Service<TrackingManager>().TakeRecent().Select(e => e.Name);
        Assert.Equal(["ADS_BANNER_SHOW", "af_ad_view", "ADS_BANNER_CLICK", "af_ad_click"], sent);
    }
}

/// <summary>The request loop of the adapter base, with load states the test sets.</summary>
public class AdsRequestLoopTests
{
    /// <summary>
    /// Notes the game time of each ask and leaves the state alone, so the loop meets the same
    /// answer every time and the gaps between asks show its own timing.
    /// </summary>
    private sealed class LoopAdapter : BaseAdsAdapter
    {
        public AdsLoadState State = AdsLoadState.Idle;
        public readonly List<double> InterstitialAsks = new(), VideoAsks = new();

        public override void Init(object[] parameters)
        {
            // Set ahead of the base's own start-up, so that the settings are in place when it
            // runs.
            Settings = new AdapterConfig();
            base.Init(parameters);
        }

        public override AdsLoadState InterstitialLoadState() => State;
        public override AdsLoadState RewardedVideoLoadState() => State;
        public override void RequestInterstitialAds() => InterstitialAsks.Add(Scene.Clock.Time);
        public override void RequestRewardAds() => VideoAsks.Add(Scene.Clock.Time);
    }

    [Fact]
    public void After_a_failed_load_an_interstitial_is_asked_for_6_seconds_later_and_a_video_8()
    {
        var t = TestGame.Start();
        var adapter = t.Scene.CreateNode("Loop").AddComponent(new LoopAdapter { State = BaseAdsAdapter.AdsLoadState.Error });
        adapter.Init([]);
        adapter.StartAdsThread(false, true, true);
        // Long enough for several asks of each kind: an interstitial first asked for at 12 seconds
        // comes again at 18, 24, 30 and 36.
        t.Driver.Wait(40);

        // Rounding to a tenth hides the length of a frame, and equal gaps fold into one: asks at
        // 12, 18 and 24 give [6]. Fewer than two asks give an empty array, which fails the
        // comparison.
        static double[] Gaps(List<double> asks) => asks.Zip(asks.Skip(1), (a, b) => Math.Round(b - a, 1)).Distinct().ToArray();
        Assert.Equal([8.0], Gaps(adapter.VideoAsks));
        Assert.Equal([6.0], Gaps(adapter.InterstitialAsks));
        Assert.Equal(12.0, adapter.InterstitialAsks[0] - adapter.VideoAsks[0], 1);
    }

}

public class AdPacingTests
{
    /// <summary>
    /// The break is due only above 300 seconds: exactly 300 is still too early, 300.01 is enough.
    /// </summary>
    [Theory]
    [InlineData(300f, false)]
    [InlineData(300.01f, true)]
    public void The_ad_break_cooldown_must_be_passed_strictly(float clock, bool due)
    {
        var t = TestGame.Start();
        var manager = t.Scene.Service<ScreenStack>();
        t.Timers.DurationFromAdBreak = clock;
        Assert.Equal(due, t.Timers.CanShowAdBreak());
    }

    /// <summary>
    /// The clock is capped at 280, which is 20 short of the 300-second cooldown: 295 drops to 280,
    /// while 100 is already further away and stays.
    /// </summary>
    [Theory]
    [InlineData(295f, 280f)]
    [InlineData(100f, 100f)]
    public void A_booster_keeps_the_next_ad_break_at_least_20_seconds_away(float clock, float after)
    {
        var t = TestGame.Start();
        var manager = t.Scene.Service<ScreenStack>();
        t.Timers.DurationFromAdBreak = clock;
        t.Timers.AfterUseBooster();
        Assert.Equal(after, t.Timers.DurationFromAdBreak);
    }

    [Fact]
    public void The_facade_s_save_block_is_kept_in_the_store_and_found_by_the_next_run()
    {
        var prefs = new Cubelore.Engine.MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        var first = TestGame.Start(prefs: prefs);
        Assert.True(first.Scene.Service<AdsManager>().DataChanged);
        Assert.Equal("{}", prefs.GetString(SaveGameManager.KeyPrefix + AdsManager.SaveBlockName));

        // Shares the first game's store, so the block written there is found and nothing counts as
        // changed.
        var second = TestGame.Start(prefs: prefs);
        Assert.False(second.Scene.Service<AdsManager>().DataChanged);
        Assert.NotNull(second.Scene.Service<AdsManager>().GetData());
    }
}
