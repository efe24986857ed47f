/*
 * Plays whole games over the house ad network and checks what an ad does to popups, diamonds,
 * tracked events and the game clock. The usual path is to wait until ads have loaded, bring one up
 * by a button, a shot, a popup exit or a call on AdsManager, read it through OnScreen, and end it
 * through Watch or an early close. TimeScale shows whether the game is frozen, and
 * DurationFromAdBreak is set by hand to stand before or past a cooldown. The ad's reports reach
 * the game on later frames, so frames must run between ending an ad and checking its effect.
 */
using Cubelore.Ads;
using Cubelore.Desktop.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;
using static Cubelore.Tests.Screens.EndOfGameFixture;

namespace Cubelore.Tests.Ads;

/// <summary>The game with the house network, played through its real paths: buttons pressed, the ad on screen answered as a player would.</summary>
public class HouseAdsGameTests
{
    /// <summary>Real seconds until the network has started and a rewarded video has loaded (0.2 s start, 1.5 s latency).</summary>
    private const double VideoLoads = 2;
    /// <summary>Game seconds until the interstitial loop has asked (12 s) and the interstitial has loaded.</summary>
    private const double InterstitialLoads = 14;

    /// <summary>
    /// Begins past the tutorial with the given diamonds. The balance is written to the preferences
    /// before the game starts, and the counter's text is then set to the same number.
    /// </summary>
    private static TestGame Start(HouseAdSettings? settings = null, int diamonds = 0)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetInt("diamond", diamonds);
        var t = TestGame.Start(prefs: prefs, ads: settings ?? new HouseAdSettings());
        Manager(t).GameBarController?.Counter.SetDiamondText(diamonds);
        return t;
    }

    /// <summary>
    /// Taking the events also removes them, so a call whose result is dropped clears the list
    /// before the step under test.
    /// </summary>
    private static List<string> Tracked(TestGame t) => t.Scene.Service<TrackingManager>().TakeRecent().Select(e => e.Name).ToList();

    private static HouseAdScreen OnScreen(TestGame t) => t.Ads.Screen();

    /// <summary>The player watches the ad on screen to its end; the reports reach the game at the next frames.</summary>
    private static void Watch(TestGame t)
    {
        // Fails here, and not at some later balance or popup check, when no full-screen ad came
        // up.
        Assert.True(OnScreen(t).FullScreen);
        t.Ads.WatchToEnd();
        t.Driver.Frames(2);
    }

    [Fact]
    public void A_lost_classic_game_goes_on_for_a_watched_video_and_while_the_video_shows_only_the_ad_takes_input()
    {
        var t = Start();
        t.Driver.Wait(VideoLoads);
        Lose(t);
        // The button can be pressed only because the video had time to load before the game was
        // lost.
        Assert.True(Button(t, "Continue", "OnPlayOnClicked").IsInteractable());

        Press(t, "Continue", "OnPlayOnClicked");
        t.Driver.Frames(1);
        Assert.Equal((HouseAdKind.RewardedVideo, AdsPlacements.PlayOn), (OnScreen(t).Kind, OnScreen(t).Placement));
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        Assert.True(t.Scene.Service<PauseControl>().IsAdShowing);
        Assert.True(t.Scene.Service<AudioSystem>().IsPaused);
        // Drops the sounds played so far, so the empty list after the next press shows that the
        // covered button did not even click.
        t.Sound.TakePlayed();
        Press(t, "Continue", "OnNothanksClicked"); // the ad covers the popup
        Assert.Empty(t.Sound.TakePlayed());
        Assert.Equal("Continue", Top(t));
        Assert.Equal(PlayState.End, t.Game.Round.State);

        Watch(t);
        t.Driver.RunUntilSettled();
        Assert.Empty(Manager(t).ShowingPopups);
        // The single revive, with the round out of its End state, shows that the video's reward
        // continued the same game.
        Assert.Equal(1, t.Game.Round.ReviveCount);
        Assert.NotEqual(PlayState.End, t.Game.Round.State);
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
        Assert.False(t.Scene.Service<PauseControl>().IsAdShowing);
        Assert.False(t.Scene.Service<AudioSystem>().IsPaused);
    }

    [Fact]
    public void A_praise_is_tripled_to_120_by_a_watched_video()
    {
        var t = Start(diamonds: 10);
        t.Driver.Wait(VideoLoads);
        t.Timers.ResetRatingTime();
        // A 13 shot onto the 13 in column 0 merges, and that merge brings the Compliment popup.
        t.WithBoard("13 . 1 . 1", preview: 13);
        Assert.True(t.Driver.Shoot(0));
        t.Driver.Wait(Settle);
        Assert.Equal("Compliment", Top(t));
        Tracked(t);

        Press(t, "Compliment", "OnTripleClick");
        t.Driver.Frames(1);
        Watch(t);

        // The game started with 10 diamonds and the tripled praise pays 120, so 130 also shows
        // that the untripled amount was not paid on top.
        Assert.Equal(130, Diamonds(t));
        var sent = Tracked(t);
        Assert.Contains("ADS_REWARD_COMPLETE", sent);
        Assert.Contains("ua_rv_triple_gem", sent);
    }

    [Fact]
    public void The_shop_video_closed_early_grants_nothing_and_counts_no_quest_video_and_watched_pays_100()
    {
        var t = Start(diamonds: 20);
        var ads = t.Scene.Service<AdsManager>();
        int watched = 0;
        // Counts the facade's own event, which must stay silent for a video given up and fire once
        // for a video watched.
        ads.RewardedVideoWatched += () => watched++;
        t.Driver.Wait(VideoLoads);
        Manager(t).LoadPopup("ShopDiamond");
        t.Driver.Wait(Settle);
        // Moves the ad-break clock well away from 0, so that its restart by the closed video can
        // be seen.
        t.Timers.DurationFromAdBreak = 100f;
        Tracked(t);

        Press(t, "ShopDiamond", "DiamondVideoWatch");
        t.Driver.Wait(3);
        // Closing a video before its reward takes two steps: the close button only asks, and the
        // ad goes away once giving up is confirmed.
        t.AdView!.OnAdCloseClicked();
        t.Driver.Frames(2);
        Assert.True(OnScreen(t).AskingGiveUp);
        t.AdView.OnGiveUpClicked();
        t.Driver.Frames(2);

        Assert.False(OnScreen(t).FullScreen);
        Assert.Equal(20, Diamonds(t));
        Assert.Equal(0, watched);
        Assert.DoesNotContain("ADS_REWARD_COMPLETE", Tracked(t));
        Assert.True(t.Timers.DurationFromAdBreak < 0.1f, "a closed video restarts the ad-break clock");
        Assert.Equal("ShopDiamond", Top(t));
        Assert.Equal(0f, t.Scene.Clock.TimeScale); // the shop still holds the game

        // The video given up is spent, so the next one needs its loading time before the button
        // can be pressed again.
        t.Driver.Wait(VideoLoads);
        Press(t, "ShopDiamond", "DiamondVideoWatch");
        t.Driver.Frames(1);
        Watch(t);
        // 20 diamonds at the start plus 100 for this video; the one closed early added nothing.
        Assert.Equal(120, Diamonds(t));
        Assert.Equal(1, watched);
    }

    [Fact]
    public void An_ad_break_comes_after_the_cooldown_in_a_game_past_512_and_not_before()
    {
        var t = Start();
        var manager = Manager(t);
        // An interstitial must be ready before the first shot, or a missing ad break could be due
        // to a missing ad and not to the cooldown.
        t.Driver.Wait(InterstitialLoads);
        Assert.True(t.Scene.Service<AdsManager>().IsInterstitialAvailable());
        t.WithBoard("8 . . . .", preview: 8);
        Assert.True(t.Driver.Shoot(0)); // 512: this game may have ad breaks now
        t.Driver.Wait(Settle);
        // Comparing the joined names makes a failure message tell which popup is open.
        Assert.Equal("", string.Join(",", manager.ShowingPopups.Select(p => p.Node.Name)));

        t.Timers.DurationFromAdBreak = 299f; // a shot takes a fraction of a second of game time: still within the cooldown when it settles
        t.Game.Shots.SetPreviewIndex(1);
        Assert.True(t.Driver.Shoot(2));
        Assert.Empty(manager.ShowingPopups);

        // Just past the cooldown: the same kind of shot that opened nothing at 299 now opens the
        // ad break. The shots use different values in separate columns, so neither merges.
        t.Timers.DurationFromAdBreak = 300.5f;
        t.Game.Shots.SetPreviewIndex(2);
        Assert.True(t.Driver.Shoot(3));
        Assert.Equal("AdBreak", Top(t));
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        // The countdown runs although TimeScale is 0. No ad shows after 1.1 s and one does after
        // 1.3 s, so the two waits pin its end between them.
        t.Driver.Wait(1.1);
        Assert.False(OnScreen(t).FullScreen);
        t.Driver.Wait(0.2);
        Assert.Equal((HouseAdKind.Interstitial, AdsPlacements.AdBreak), (OnScreen(t).Kind, OnScreen(t).Placement));

        t.Ads.CloseEarly();
        t.Driver.Wait(Settle);
        Assert.Empty(manager.ShowingPopups);
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
        Assert.True(t.Timers.DurationFromAdBreak < 1f);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_resumes_the_game_at_time_scale_1_and_loads_another()
    {
        // A fail rate of 1 makes each show fail, yet loading still works, so the interstitial
        // counts as available until it is asked to show.
        var t = Start(new HouseAdSettings { ShowFailRate = 1 });
        var manager = Manager(t);
        t.Driver.Wait(InterstitialLoads);
        Assert.True(t.Scene.Service<AdsManager>().IsInterstitialAvailable());
        manager.LoadPopup("Pause");
        t.Driver.Wait(Settle);
        // Past the interstitial cooldown, so that leaving the popup does ask for an ad.
        t.Timers.DurationFromAdBreak = 30.5f;

        manager.ExitPopUp(); // leaving the pause popup brings the "pauseExit" interstitial
        // The request is accepted and freezes the game first; the failure arrives with the next
        // frames and must undo the freeze.
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        t.Driver.Frames(2);

        Assert.False(OnScreen(t).FullScreen);
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
        Assert.True(t.Timers.DurationFromAdBreak < 0.1f);
        // Long enough for a replacement to load after the failed one was used up.
        t.Driver.Wait(VideoLoads);
        Assert.True(t.Scene.Service<AdsManager>().IsInterstitialAvailable());
    }

    [Fact]
    public void With_fill_rate_0_every_video_button_stays_grey_and_the_game_plays_on()
    {
        var t = Start(new HouseAdSettings { FillRate = 0 });
        // Well beyond both loading times, so the ads are missing because nothing fills them and
        // not because it is too early.
        t.Driver.Wait(20);
        var buttons = new List<RewardButton>();
        // Inactive nodes are included so that buttons in closed popups are checked as well.
        foreach (var root in t.Scene.Roots) root.GetComponentsInChildren(buttons, includeInactive: true);
        // Assert.All passes on an empty list, so the search must be shown to have found something.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.False(b.Node.GetRequired<UiButton>().Interactable));
        Assert.False(t.Scene.Service<AdsManager>().IsRewardAvailable());
        Assert.False(OnScreen(t).BannerOnScreen);

        t.WithBoard("3 2 . . .", preview: 3);
        Assert.True(t.Driver.Shoot(0));
        // The 3 shot onto the 3 became a 4, so the game still accepts shots and merges without
        // ads.
        Assert.Equal(4, t.IndexAt(0, 0));
        t.Scene.Service<AdsManager>().ShowRewardVideo(_ => Assert.Fail("no video to call back"), AdsPlacements.FreeDiamondGame);
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
    }

    [Fact]
    public void The_piggy_bank_offer_s_video_pays_its_prize()
    {
        // Builds its own preferences instead of using Start, because the offer needs a filled
        // piggy bank and a clock the test controls.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetInt(PiggyBank.AmountKey, 500);
        var t = TestGame.Start(prefs: prefs, ads: new HouseAdSettings(), host: new TestHost(Clock: new ManualUtcClock(Screens.PiggyBankFixture.Start0)));
        t.Driver.Wait(VideoLoads);
        var screen = Manager(t).GameScreen!;
        Screens.PiggyBankFixture.OpenOffer(t);
        // Read before the video is watched, so the expected amount cannot be changed by the payout
        // itself.
        int prize = screen.PiggyOffer.PiggyBankPrize;

        Screens.ScreenFixture.Press(t, screen.Views.PiggyButton!.Node);
        t.Driver.Frames(1);
        Assert.Equal(AdsPlacements.PiggyBank, OnScreen(t).Placement);
        Watch(t);

        // No diamonds were stored at the start, so the whole balance is the prize.
        Assert.Equal(prize, t.Scene.Service<GameData>().GetDiamond());
    }

    [Fact]
    public void Returns_count_a_visit_after_a_banner_click_but_not_after_a_video_and_bring_the_return_ad()
    {
        var t = Start();
        var data = t.Scene.Service<GameData>();
        var returnAd = t.Scene.FindComponent<ReturnToAppAd>()!;
        t.Driver.Wait(InterstitialLoads);
        int sessions = data.GetSessions();

        t.Scene.Service<AdsManager>().ShowRewardVideo(_ => { }, AdsPlacements.FreeDiamondGame);
        t.Driver.Frames(1);
        // First return, with the video still on screen: leaving and coming back adds no session
        // and starts no return ad.
        t.App.OnBackground();
        t.App.OnForeground();
        Assert.Equal(sessions, data.GetSessions());
        Assert.False(returnAd.IsLoading);
        Watch(t);
        t.Timers.DurationFromAdBreak = 31f; // the video restarted the ad-break clock; the interstitial cooldown has passed

        Assert.True(OnScreen(t).BannerOnScreen);
        // Clicking the banner is what makes the next return count as a visit.
        Assert.True(t.AdView!.Click());
        t.Driver.Frames(2);
        Assert.Contains("ADS_BANNER_CLICK", Tracked(t));
        t.App.OnBackground();
        t.App.OnForeground();
        Assert.Equal(sessions + 1, data.GetSessions());
        Assert.True(returnAd.IsLoading);
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        // The loading screen ends within 0.8 s even though the game clock stands still, and the
        // interstitial takes its place.
        t.Driver.Wait(0.8);
        Assert.False(returnAd.IsLoading);
        Assert.Equal((HouseAdKind.Interstitial, AdsPlacements.SplashAd), (OnScreen(t).Kind, OnScreen(t).Placement));
        Watch(t);
        Assert.Equal(1f, t.Scene.Clock.TimeScale);

        // the interstitial cleared the flag: the next return is no visit; the one after is
        t.App.OnBackground();
        t.App.OnForeground();
        Assert.Equal(sessions + 1, data.GetSessions());
        // With the return ad switched off, the last return can be checked for its visit count
        // alone, with no loading screen or ad in the way.
        t.Scene.Service<RemoteConfig>().Set(RemoteConfig.CanShowSplashAdKey, false);
        t.App.OnBackground();
        t.App.OnForeground();
        Assert.Equal(sessions + 2, data.GetSessions());
        Assert.False(returnAd.IsLoading);
    }

    [Fact]
    public void The_platform_s_foreground_call_counts_no_visit_over_a_video_and_otherwise_brings_an_ad_break_s_interstitial()
    {
        var t = Start();
        var data = t.Scene.Service<GameData>();
        var log = t.Scene.Service<GameEventLog>();
        var returnAd = t.Scene.FindComponent<ReturnToAppAd>()!;
        t.Driver.Wait(InterstitialLoads);
        int sessions = data.GetSessions();

        t.Scene.Service<AdsManager>().ShowRewardVideo(_ => { }, AdsPlacements.FreeDiamondGame);
        t.Driver.Frames(2);
        log.CountNextVisit(); // even with the flag set, a video on screen is no visit
        // Calls the platform's entry point directly rather than going through the app's background
        // and foreground pair. The interstitial it brings carries the AdBreak placement, where the
        // other path uses SplashAd.
        returnAd.DidEnterForeground();
        Assert.Equal(sessions, data.GetSessions());
        // The flag must survive a return over a video; it is not used up by a visit that was not
        // counted.
        Assert.True(log.SessionFlag);
        Watch(t);
        t.Timers.DurationFromAdBreak = 31f;

        log.CountNextVisit();
        returnAd.DidEnterForeground();
        Assert.Equal(sessions + 1, data.GetSessions());
        t.Driver.Wait(0.8);
        Assert.Equal((HouseAdKind.Interstitial, AdsPlacements.AdBreak), (OnScreen(t).Kind, OnScreen(t).Placement));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Idle_frames_while_a_full_screen_ad_shows_allocate_nothing(bool video)
    {
        var t = Start();
        t.Driver.Wait(InterstitialLoads);
        var ads = t.Scene.Service<AdsManager>();
        if (video) ads.ShowRewardVideo(_ => { }, AdsPlacements.FreeDiamondGame);
        else ads.ShowInterstitial(_ => { }, AdsPlacements.ChangeState);
        // Lets the ad come up and settle, so the cost of opening it stays out of the measurement.
        t.Driver.Wait(4);
        // Without this check, the count could be taken over ordinary play and would say nothing
        // about the ad.
        Assert.True(OnScreen(t).FullScreen);

        // windows of 2 s, all inside the ad's time on screen
        Assert.Equal(0, Allocations.OverFrames(t, 120));
    }
}
