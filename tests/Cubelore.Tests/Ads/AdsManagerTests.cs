/*
 * Checks the AdsManager facade on its own contract: when it calls back, when it freezes the clock
 * and when it says an ad is available. Two tests use a full TestGame that has no ad network; the
 * others build the facade in a bare scene with FakeAdsAdapter behind its factory. The adapter
 * exists only after Init, so what a test does before and after that call matters.
 */
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore.Tests.Ads;

public class AdsManagerTests
{
    /// <summary>The ads facade alone, with the services it is built over.</summary>
    private static AdsManager BuildFacade(Scene scene)
    {
        // The facade takes the same two instances that the scene hands out as services, so a test
        // can read availability or the clock from either side.
        var availability = new RewardAvailability();
        var pause = new PauseControl(scene.Clock);
        scene.SetService(availability);
        scene.SetService(pause);
        var ads = scene.CreateNode("AdsManager").AddComponent(new AdsManager(availability, pause));
        scene.SetService(ads);
        return ads;
    }

    /// <summary>
    /// Init is left to the test, so the state before an adapter exists can be checked too. The
    /// one-element array lets the factory lambda count its calls where the test can read them.
    /// </summary>
    private static (Scene scene, AdsManager ads, FakeAdsAdapter adapter, int[] created) WithFakeNetwork()
    {
        var scene = new Scene(new Random(1));
        var ads = BuildFacade(scene);
        var adapter = new FakeAdsAdapter();
        var created = new int[1];
        ads.AdapterFactory = _ => { created[0]++; return adapter; };
        return (scene, ads, adapter, created);
    }

    [Fact]
    public void Without_a_network_a_rewarded_request_never_calls_back_and_leaves_the_game_running()
    {
        var t = TestGame.Start();
        var ads = t.Scene.Service<AdsManager>();
        var screens = t.Scene.Service<ScreenStack>();
        // The timer, the double-chance flag and the time scale are set to values the request must
        // undo, so the checks below cannot pass by default.
        t.Timers.DurationFromAdBreak = 250f;
        t.Game.Prompts.DoubleChanceRequested = true;
        t.Scene.Clock.TimeScale = 0f;
        // Empties the tracked events of the start, so the last assertion covers the request alone.
        t.Scene.Service<TrackingManager>().TakeRecent();
        var answers = new List<bool>();

        ads.ShowRewardVideo(answers.Add, AdsPlacements.FreeDiamondGame);
        t.Driver.Wait(2);

        Assert.Empty(answers);
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
        // Two seconds were played after the request, so a timer restarted from 0 reads about 2,
        // while an untouched one would be past 250.
        Assert.True(t.Timers.DurationFromAdBreak < 2.5f, "the ad-break timer starts again from 0");
        Assert.False(t.Game.Prompts.DoubleChanceRequested);
        Assert.False(ads.IsRewardAvailable());
        Assert.False(ads.Availability.Available);
        Assert.Empty(t.Scene.Service<TrackingManager>().TakeRecent());
    }

    [Fact]
    public void An_interstitial_that_cannot_be_shown_calls_back_false_at_once_and_restarts_the_ad_break_timer()
    {
        var t = TestGame.Start();
        var ads = t.Scene.Service<AdsManager>();
        var screens = t.Scene.Service<ScreenStack>();
        t.Timers.DurationFromAdBreak = 250f;
        var answers = new List<bool>();

        bool result = ads.ShowInterstitial(answers.Add, AdsPlacements.ChangeState, true);

        Assert.False(result);
        Assert.Equal([false], answers);
        // No frame has run since the call, so the timer is exactly 0 and the callback must have
        // come before the method returned.
        Assert.Equal(0f, t.Timers.DurationFromAdBreak);
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
        Assert.False(ads.IsInterstitialAvailable());
        Assert.False(screens.CanShowInterstitial());
    }

    [Fact]
    public void Rewarded_availability_follows_the_reports_only_once_an_adapter_exists()
    {
        var (scene, ads, adapter, _) = WithFakeNetwork();
        var seen = new List<bool>();
        ads.Availability.Changed += seen.Add;

        // Without an adapter this report has no effect, even though it says a video is ready.
        ads.OnRewardAdsChanged(true);
        Assert.False(ads.IsRewardAvailable());

        ads.Init();
        adapter.HoldsVideo = true;
        // An adapter that holds a video is not enough: availability changes by report, not by
        // asking the adapter.
        Assert.False(ads.IsRewardAvailable());

        ads.OnRewardAdsChanged(true);
        ads.OnRewardAdsChanged(true);
        Assert.True(ads.IsRewardAvailable());
        Assert.True(scene.Service<RewardAvailability>().Available);

        ads.OnRewardAdsChanged(false);
        Assert.False(ads.IsRewardAvailable());
        // Two equal reports in a row raise Changed once, and the report before Init raised
        // nothing, so three true reports and one false leave just two entries.
        Assert.Equal([true, false], seen);

        // Availability belongs to the scene: a second facade starts with none.
        var other = new Scene(new Random(1));
        Assert.NotSame(ads, BuildFacade(other));
        Assert.False(other.Service<RewardAvailability>().Available);
    }

    [Fact]
    public void Init_twice_creates_one_adapter_under_the_facade()
    {
        var (_, ads, adapter, created) = WithFakeNetwork();

        ads.Init();
        ads.Init();

        Assert.Equal(1, created[0]);
        Assert.Equal(1, adapter.Inits);
        Assert.Single(ads.Node.Children, n => n.Name == "AdsAdapter");
    }

    [Fact]
    public void An_accepted_show_freezes_the_game_until_the_adapter_reports_the_result()
    {
        var (scene, ads, adapter, _) = WithFakeNetwork();
        ads.Init();
        adapter.HoldsVideo = true;
        adapter.HoldsInterstitial = true;
        var rewards = new List<bool>();
        var inters = new List<bool>();

        ads.ShowRewardVideo(rewards.Add, AdsPlacements.PlayOn);
        Assert.Equal(0f, scene.Clock.TimeScale);
        Assert.Empty(rewards);
        Assert.Equal(AdsPlacements.PlayOn, adapter.RewardReason);
        Assert.True(ads.IsRewardShowing());

        // The test plays the network's part here: it answers the request and then resumes the
        // game, the order FinishVideo also follows. The stored callback stays set in the fake, as
        // nothing clears it on this path.
        adapter.RewardCallback!(true);
        ads.ResumeGame();
        Assert.Equal([true], rewards);
        Assert.Equal(1f, scene.Clock.TimeScale);

        // one that shows says so; its answer comes when it closes
        Assert.True(ads.ShowInterstitial(inters.Add, AdsPlacements.AdBreak));
        Assert.Equal(0f, scene.Clock.TimeScale);
        Assert.Empty(inters);
    }
}
