/*
 * Plays through what follows a lost game: the continue offer, the end screen and the double-chance
 * offer. The shared fixture starts the game, loses it and presses popup buttons by handler name.
 * Rewarded videos are played by a fake adapter whose FinishVideo decides whether the reward was
 * earned; tests that don't install it run with no video ready. Waits of Settle stand between
 * steps, because a popup takes a moment to open or close before it can be used again.
 */
using System.Globalization;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;
using Cubelore.Tests.Ads;
using static Cubelore.Tests.Screens.EndOfGameFixture;

namespace Cubelore.Tests.Screens;

public class EndOfGameTests
{
    /// <summary>
    /// Keeps the address and reports success, so the mail test can read the link without starting a
    /// mail program.
    /// </summary>
    private sealed class RecordingUrlOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(string address) { Opened.Add(address); return true; }
    }

    // ---- the continue offer ----

    [Theory]
    [InlineData(0, 100, true)]
    [InlineData(1, 200, true)]
    [InlineData(2, 500, true)]
    [InlineData(3, 1000, false)]
    [InlineData(4, 1000, false)]
    [InlineData(9, 1000, false)]
    public void The_offer_is_priced_by_the_continues_already_taken(int taken, int expected, bool firstLayout)
    {
        // Prices run 100, 200, 500 and then stay at 1000. The layout changes at the same point, at
        // three continues taken, and the case of 9 shows that high counts stay at the last price.
        var t = EndOfGameFixture.Start();
        // Setting the count directly spares the test from playing through the earlier losses.
        t.Game.Round.ReviveCount = taken;

        Lose(t);

        var offer = Popup<ContinuePopup>(t, "Continue");
        Assert.Equal("Continue", Top(t));
        Assert.Equal(expected, offer.Price);
        // Both layouts carry the price, including the one that is hidden.
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), offer.Views.EarlyPriceText.Text);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), offer.Views.LatePriceText.Text);
        Assert.Equal(firstLayout, offer.Views.EarlyOffer.ActiveSelf);
        Assert.Equal(!firstLayout, offer.Views.LateOffer.ActiveSelf);
        Assert.True(offer.Views.NoThanksButton.ActiveSelf);
        Assert.Contains(SoundNames.Ding1, t.Sound.TakePlayed());
    }

    [Fact]
    public void Five_losses_paid_with_diamonds_cost_100_200_500_1000_and_1000_and_a_new_game_starts_at_100()
    {
        // The five continues cost 2800 together, so 5000 diamonds never run short and the shop
        // stays out of the way.
        var t = EndOfGameFixture.Start(diamonds: 5000);
        var spent = new List<int>();

        for (int loss = 0; loss < 5; loss++)
        {
            Lose(t);
            // Read after the loss and right before the press, so the difference is the cost of
            // this one continue.
            int before = Diamonds(t);
            Press(t, "Continue", "OnContinueWithCoinClicked");
            spent.Add(before - Diamonds(t));
            // The board must settle and the popup must be gone before the next loss, or the next
            // round would start from a half-finished one.
            t.Driver.RunUntilSettled();
            t.Driver.Wait(Settle);
            Assert.Equal(PlayState.Playing, t.Game.Round.State);
            Assert.Empty(Manager(t).ShowingPopups);
            Assert.Equal(loss + 1, t.Game.Round.ReviveCount);
        }

        Assert.Equal([100, 200, 500, 1000, 1000], spent);
        Assert.False(t.Game.Round.CanRevive);

        // A restart clears the continues taken, which shows in the price falling from 1000 back to
        // 100.
        t.Game.Flow.Restart(0, 0);
        Lose(t);
        Assert.Equal(100, Popup<ContinuePopup>(t, "Continue").Price);
    }

    [Fact]
    public void Too_few_diamonds_open_the_shop_over_the_offer_which_is_still_there_afterwards()
    {
        // One continue already taken makes the price 200, well above the 60 diamonds held.
        var t = EndOfGameFixture.Start(diamonds: 60);
        t.Game.Round.ReviveCount = 1;
        Lose(t);

        Press(t, "Continue", "OnContinueWithCoinClicked");

        Assert.Equal("ShopDiamond", Top(t));
        Assert.Equal(60, Diamonds(t));
        Assert.Equal(PlayState.End, t.Game.Round.State);

        // The shop has to finish opening before it is closed again.
        t.Driver.Wait(Settle);
        Manager(t).ExitPopUp();
        t.Driver.Wait(Settle);
        Assert.Equal("Continue", Top(t));
        // The detour through the shop leaves the offer as it was, at the same price.
        Assert.Equal(200, Popup<ContinuePopup>(t, "Continue").Price);
        Assert.Equal(PlayState.End, t.Game.Round.State);
    }

    [Fact]
    public void Without_a_video_play_on_cannot_be_pressed_and_the_offer_stays()
    {
        var t = EndOfGameFixture.Start();
        Lose(t);

        Assert.False(Button(t, "Continue", "OnPlayOnClicked").IsInteractable());
        Press(t, "Continue", "OnPlayOnClicked");
        // Calls the handler directly as well, because it has to refuse by itself and not rely on
        // the button being disabled.
        Popup<ContinuePopup>(t, "Continue").OnPlayOnClicked();
        t.Driver.Wait(1);

        Assert.Equal("Continue", Top(t));
        Assert.Equal(PlayState.End, t.Game.Round.State);
        Assert.Equal(0, t.Game.Round.ReviveCount);
    }

    [Fact]
    public void A_watched_play_on_video_continues_the_game_and_a_refused_one_changes_nothing()
    {
        var t = EndOfGameFixture.Start();
        // The video is made ready before the loss, so the button can be pressed as soon as the
        // offer is up.
        var adapter = FakeAdsAdapter.InstallWithVideo(t.Scene);
        var ads = t.Scene.Service<AdsManager>();
        Lose(t);
        Assert.True(Button(t, "Continue", "OnPlayOnClicked").IsInteractable());

        Press(t, "Continue", "OnPlayOnClicked");
        Assert.Equal(AdsPlacements.PlayOn, adapter.RewardReason);
        // A video without a reward costs the player nothing: the offer stays, and the same button
        // works again below.
        adapter.FinishVideo(ads, rewarded: false);
        t.Driver.Wait(Settle);
        Assert.Equal("Continue", Top(t));
        Assert.Equal(PlayState.End, t.Game.Round.State);

        Press(t, "Continue", "OnPlayOnClicked");
        adapter.FinishVideo(ads, rewarded: true);
        t.Driver.RunUntilSettled();
        Assert.Empty(Manager(t).ShowingPopups);
        Assert.Equal(PlayState.Playing, t.Game.Round.State);
        Assert.Equal(1, t.Game.Round.ReviveCount);
    }

    [Fact]
    public void No_thanks_plays_the_clock_end_and_shows_the_end_screen()
    {
        var t = EndOfGameFixture.Start();
        Lose(t);
        t.Sound.TakePlayed();

        Press(t, "Continue", "OnNothanksClicked");

        Assert.Contains(SoundNames.ClockEnd, t.Sound.TakePlayed());
        Assert.Equal("End", Top(t));
        // The end screen replaces the offer and doesn't lie on top of it.
        Assert.Single(Manager(t).ShowingPopups);
        t.Driver.Wait(Settle);
        Assert.False(Popup<ContinuePopup>(t, "Continue").Views.NoThanksButton.ActiveSelf);
    }

    // ---- the end screen ----

    [Fact]
    public void The_end_screen_counts_the_score_and_best_up_from_zero_and_ends_with_the_best_in_short()
    {
        var t = EndOfGameFixture.Start();
        // The best is kept above the score, so it isn't overwritten and its short form 48K can be
        // told from the score.
        t.Scene.Service<GameData>().SetHighScore(48_000);
        t.Game.Round.Score = 12_345;
        Lose(t);
        Press(t, "Continue", "OnNothanksClicked");
        var end = Popup<EndPopup>(t, "End");
        t.Sound.TakePlayed();

        Assert.Equal("0", end.Views.ScoreText.Text);
        Assert.Equal("0", end.Views.BestText.Text);
        Assert.Equal(1f, t.Scene.Clock.TimeScale);

        // After 0.2 seconds the count is still in its delay: both the numbers and the ticking
        // sound have yet to start.
        t.Driver.Wait(0.2);
        Assert.Equal("0", end.Views.ScoreText.Text);
        Assert.DoesNotContain(SoundNames.Score, t.Sound.Played);

        // About 0.55 seconds in, the count is under way, so the score must be strictly between its
        // two ends.
        t.Driver.Wait(0.35);
        double midScore = double.Parse(end.Views.ScoreText.Text, CultureInfo.InvariantCulture);
        Assert.InRange(midScore, 1, 12_344);
        // While it counts, the best is written in plain digits; the short form comes only with the
        // last value.
        Assert.Matches("^[0-9]+$", end.Views.BestText.Text);
        Assert.Contains(SoundNames.Score, t.Sound.TakePlayed());

        t.Driver.Wait(0.5);
        Assert.False(end.IsCounting);
        // The score keeps all its digits at the end, while the best is shortened.
        Assert.Equal("12345", end.Views.ScoreText.Text);
        Assert.Equal("48K", end.Views.BestText.Text);
    }

    [Fact]
    public void Entering_the_end_screen_stores_the_result_and_reports_the_game_length()
    {
        var t = EndOfGameFixture.Start();
        // The store starts out without a best, so 3000 becomes the new one.
        t.Game.Round.Score = 3000;
        t.Game.Round.Duration = 130;
        Lose(t);
        // Empties the recent events, so the one found below was sent on entering the end screen.
        t.Scene.Service<TrackingManager>().TakeRecent();

        Press(t, "Continue", "OnNothanksClicked");

        Assert.Equal(3000, t.Scene.Service<GameData>().GetHighScore());
        // The length is reported through the event's name: a duration of 130 gives the ending 2.
        Assert.Contains(t.Scene.Service<TrackingManager>().TakeRecent(), e => e.Name == "game_play_duration_2");
    }

    [Fact]
    public void Replay_starts_a_new_game_at_once_closes_a_moment_later_and_asks_for_an_interstitial()
    {
        var t = EndOfGameFixture.Start();
        var adapter = FakeAdsAdapter.InstallWithVideo(t.Scene);
        // Blocks and a score are put in place so that the reset shows; on an empty board the zeros
        // below would prove nothing.
        t.WithBoard("5 6 7 . .", preview: 1);
        t.Game.Round.Score = 900;
        Lose(t);
        Press(t, "Continue", "OnNothanksClicked");
        t.Driver.Wait(Settle);
        t.Sound.TakePlayed();

        Press(t, "End", "OnReplayClicked");

        Assert.Contains(SoundNames.ButtonGameOver, t.Sound.TakePlayed());
        // The new game is ready underneath while the end screen is still on top.
        Assert.Equal(PlayState.TouchToPlay, t.Game.Round.State);
        Assert.Equal(0, t.Game.Round.Score);
        Assert.Equal(0, t.Game.Board.Count);
        Assert.Equal("End", Top(t));
        Assert.Empty(adapter.InterstitialReasons);

        // Closing and the advert come one after the other: at 0.25 seconds the popup is gone, and
        // the interstitial is looked for half a second later.
        t.Driver.Wait(0.25);
        Assert.Empty(Manager(t).ShowingPopups);
        t.Driver.Wait(0.5);
        // Comparing the whole list also rules out a second request.
        Assert.Equal([AdsPlacements.ChangeState], adapter.InterstitialReasons);
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
    }

    [Fact]
    public void The_top_bar_back_control_goes_from_the_offer_to_the_end_screen_and_from_there_home_with_a_new_game()
    {
        var t = EndOfGameFixture.Start();
        var adapter = FakeAdsAdapter.InstallWithVideo(t.Scene);
        var bar = Manager(t).GameBarController!;
        t.Game.Round.Score = 700;
        Lose(t);

        // What the control does depends on the popup on top: from the offer it leads to the end
        // screen, and from there to Home.
        bar.OnPauseClicked();
        Assert.Equal("End", Top(t));
        t.Driver.Wait(Settle);

        bar.OnPauseClicked();
        Assert.Equal("Home", Top(t));
        Assert.Single(Manager(t).ShowingPopups);
        Assert.Equal(PlayState.TouchToPlay, t.Game.Round.State);
        Assert.Equal(0, t.Game.Round.Score);
        t.Driver.Wait(1);
        // Exactly one request for the whole way, so the step from the offer to the end screen
        // asked for none.
        Assert.Equal([AdsPlacements.ChangeState], adapter.InterstitialReasons);
    }

    [Fact]
    public void The_free_diamond_video_pays_100_only_when_watched()
    {
        // Starting from 10 and not 0 shows that the 100 is added to the balance, giving 110.
        var t = EndOfGameFixture.Start(diamonds: 10);
        var adapter = FakeAdsAdapter.InstallWithVideo(t.Scene);
        var ads = t.Scene.Service<AdsManager>();
        Lose(t);
        Press(t, "Continue", "OnNothanksClicked");
        t.Driver.Wait(Settle);
        t.Scene.Service<TrackingManager>().TakeRecent();

        Press(t, "End", "OnFreeDiamondClicked");
        Assert.Equal(AdsPlacements.FreeDiamondEnd, adapter.RewardReason);
        adapter.FinishVideo(ads, rewarded: false);
        // A video broken off pays nothing, and the button can be pressed again straight away.
        Assert.Equal(10, Diamonds(t));

        Press(t, "End", "OnFreeDiamondClicked");
        adapter.FinishVideo(ads, rewarded: true);
        Assert.Equal(110, Diamonds(t));
        Assert.Contains(t.Scene.Service<TrackingManager>().TakeRecent(), e => e.Name == "ua_click_rv_diamond");
    }

    [Fact]
    public void The_feedback_mail_escapes_blanks_as_percent_20_and_lists_the_app_facts()
    {
        var t = EndOfGameFixture.Start();
        var opener = new RecordingUrlOpener();
        t.Scene.SetService<IUrlOpener>(opener);
        // The plus sign and the blanks in these facts are there on purpose, to be escaped
        // differently: the plus as %2B and a blank as %20.
        t.Scene.SetService(new AppFacts("Cubelore", "1.2.3", "English (United Kingdom)", "Desk+Top", "Linux 6", "u 1"));

        t.Scene.Service<HostPorts>().SendFeedbackMail();

        var address = Assert.Single(opener.Opened);
        Assert.StartsWith("mailto:" + FeedbackMail.SupportAddress + "?subject=Cubelore%203D%20-%20Feedback&body=%0A%0A%0A%0A%0AApp%20name%3A%20Cubelore%0A", address);
        Assert.Contains("Model%3A%20Desk%2BTop%0ASystem%20version%3A%20Linux%206%0AUser%20ID%3A%20u%201", address);
        // Form encoding would write a blank as a plus, which a mail program shows as a plus. Since
        // the real plus is escaped too, none may be left.
        Assert.DoesNotContain("+", address);
    }

    /// <summary>The mail's language line names the system's language, read from the locale variables as the system's programs do.</summary>
    [Theory]
    [InlineData(null, null, null, "de_DE.UTF-8", "de-DE")]
    [InlineData(null, "fr_CA.UTF-8", null, "de_DE.UTF-8", "fr-CA")]     // LC_ALL wins over LANG
    [InlineData(null, null, "pt_BR", "de_DE.UTF-8", "pt-BR")]           // so does LC_MESSAGES
    [InlineData("sv:en", null, null, "de_DE.UTF-8", "sv")]              // the first preferred language
    [InlineData("sv:en", null, null, "C.UTF-8", "C")]                   // which the C locale ignores
    [InlineData(null, null, null, "ca_ES@valencia", "ca-ES")]
    [InlineData(null, null, null, null, AppFacts.UnknownLanguage)]
    public void The_mails_language_is_the_systems(string? language, string? all, string? messages, string? lang, string expected)
    {
        // A dictionary plays the environment, so the cases neither depend on the machine's own
        // locale nor change it. A null entry reads as an unset variable.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The charset and the modifier are cut off and the underscore becomes a hyphen:
        // de_DE.UTF-8 gives de-DE, and ca_ES@valencia gives ca-ES.
        Assert.Equal(expected, AppFacts.SystemLanguage(name => env.GetValueOrDefault(name)));
    }

    // ---- the double-chance offer ----

    [Fact]
    public void Without_a_video_the_double_chance_is_never_offered_and_its_button_cannot_be_pressed()
    {
        var t = EndOfGameFixture.Start();
        // Two blocks of index 8 will merge into index 9, matching the highest so far. That is the
        // situation which opens the offer when a video is ready.
        t.Game.Round.HighestIndex = 9;
        t.WithBoard("8 . . . .", preview: 8);

        t.Driver.Shoot(0);
        t.Driver.Wait(Settle);

        Assert.Equal(9, t.IndexAt(0, 0));
        Assert.Empty(Manager(t).ShowingPopups);

        // Opened by hand, since the game won't do it here, to check that the button and its
        // handler refuse on their own.
        Manager(t).LoadPopup("DoubleChance");
        t.Driver.Wait(Settle);
        Assert.False(Button(t, "DoubleChance", "OnOkClicked").IsInteractable());
        Popup<DoubleChancePopup>(t, "DoubleChance").OnOkClicked();
        t.Driver.Wait(Settle);
        Assert.Equal("DoubleChance", Top(t));
        // The block still has index 9, so nothing was doubled without a video.
        Assert.Equal(9, t.IndexAt(0, 0));
    }

    [Fact]
    public void With_a_video_the_remade_highest_block_opens_the_offer_which_freezes_the_game_and_shows_that_block()
    {
        var t = EndOfGameFixture.Start();
        var adapter = FakeAdsAdapter.InstallWithVideo(t.Scene);
        var ads = t.Scene.Service<AdsManager>();
        // The shot merges two blocks of index 13 into index 14, which is 2^14 = 16,384 and reads
        // 16K.
        t.Game.Round.HighestIndex = 14;
        t.WithBoard("13 . . . .", preview: 13);

        t.Driver.Shoot(0);
        t.Driver.Wait(Settle);

        Assert.Equal("DoubleChance", Top(t));
        var offer = Popup<DoubleChancePopup>(t, "DoubleChance");
        var doubled = new int[1];
        // A counter takes the place of the real doubling, so the test can tell how often the popup
        // asks for it.
        offer.DoubleHighestBlock = () => doubled[0]++;
        // The game clock stands still while the offer is open.
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        Assert.Equal("You've created <color=#EDBF5B>16K</color> again!", offer.Views.MessageText.Text);
        Assert.Equal("16K", offer.Views.Block.NumberTexts[0].Text);
        Assert.Equal(t.Scene.Service<SkinManager>().GetBlockColor(14), offer.Views.Block.BodyImage!.Color);
        Assert.True(offer.Views.BlockHolder.ActiveSelf);
        Assert.Contains(SoundNames.PopUpDouble, t.Sound.TakePlayed());

        Press(t, "DoubleChance", "OnOkClicked");
        Assert.Equal(AdsPlacements.OkDouble, adapter.RewardReason);
        adapter.FinishVideo(ads, rewarded: false);
        t.Driver.Wait(Settle);
        Assert.Equal("DoubleChance", Top(t));

        // The unrewarded video must neither close the offer nor call the doubling.
        Assert.Equal(0, doubled[0]);

        // Set high so that the reset on closing can be seen; a value near zero would pass without
        // one.
        t.Timers.DurationFromAdBreak = 200;
        Press(t, "DoubleChance", "Back");
        Assert.Empty(Manager(t).ShowingPopups);
        Assert.True(t.Timers.DurationFromAdBreak < 0.1f, "no ad break right after the offer");
        // The popup leaves the stack at once, but the block and the game clock are checked only
        // after the closing has settled.
        t.Driver.Wait(Settle);
        Assert.False(offer.Views.BlockHolder.ActiveSelf);
        Assert.Equal(1f, t.Scene.Clock.TimeScale);

        // The same popup is opened again by hand, with the counter still in place, to try the
        // rewarded way out.
        Manager(t).LoadPopup("DoubleChance");
        t.Driver.Wait(Settle);
        Press(t, "DoubleChance", "OnOkClicked");
        adapter.FinishVideo(ads, rewarded: true);
        // One rewarded video doubles exactly once, and the offer closes with it.
        Assert.Equal(1, doubled[0]);
        Assert.Empty(Manager(t).ShowingPopups);
    }
}
