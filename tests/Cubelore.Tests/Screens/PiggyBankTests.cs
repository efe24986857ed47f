/*
 * Follows diamonds from a merge on the board into the piggy bank, through the timed in-game offer,
 * and out again by a claim or by expiry. Two clocks matter: the hand-set UTC clock drives the
 * five-day window that starts at the ready stamp, while the driver's frames drive the offer
 * countdown and the animations. The fixture seeds an amount without a stamp, so tests that need
 * the window first call Add to have one written. Results are read from the bank's amount, the
 * wallet, the stamp and what the buttons and popup show.
 */
using System.Globalization;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Tests.Ads;
using static Cubelore.Tests.Screens.PiggyBankFixture;

namespace Cubelore.Tests.Screens;

public class PiggyBankTests
{
    /// <summary>
    /// Gives null when the key is absent, which is how the tests tell a bank that is not ready, or
    /// has been emptied, from a stamped one.
    /// </summary>
    private static string? Stamp(TestGame t) =>
        t.Scene.Service<IPreferenceStore>().HasKey(PiggyBank.ReadyStampKey)
            ? t.Scene.Service<IPreferenceStore>().GetString(PiggyBank.ReadyStampKey) : null;

    // ---- the piggy bank ----

    [Theory]
    [InlineData(1400, 200, 1600, true)]
    [InlineData(1900, 300, 2000, true)]
    [InlineData(1499, 1, 1500, true)]
    [InlineData(0, 180, 180, false)]
    [InlineData(2000, 50, 2000, true)]
    public void The_amount_is_capped_at_2000_and_reaching_1500_stamps_the_moment(int before, int add, int after, bool stamped)
    {
        // 1900 + 300 would be 2200 and is cut to 2000, and 1499 + 1 shows that 1500 itself counts
        // as ready. The row starting at 2000 is stamped although nothing fits in, because the
        // fixture stored the amount with no stamp.
        var (t, clock) = Start(piggyBank: before);
        t.Scene.Service<PiggyBank>().Add(add);
        Assert.Equal(after, Amount(t));
        Assert.Equal(stamped ? EventStamp.ToText(clock.UtcNow) : null, Stamp(t));
    }

    /// <summary>
    /// The second Add, two days later, lifts 1600 to 1800 while already above 1500. If it stamped
    /// again, each new diamond would restart the five-day window.
    /// </summary>
    [Fact]
    public void The_ready_stamp_is_written_once_per_filling()
    {
        var (t, clock) = Start(piggyBank: 1400);
        t.Scene.Service<PiggyBank>().Add(200);
        string first = Stamp(t)!;
        clock.Advance(TimeSpan.FromDays(2));
        t.Scene.Service<PiggyBank>().Add(200);
        Assert.Equal(1800, Amount(t));
        Assert.Equal(first, Stamp(t));
    }

    /// <summary>
    /// The countdown is five days less the time since the stamp: after 1.5 days 3.5 remain, shown
    /// as 3:12:0:0. After 6 days it stops at zero instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(6, true, "0:0:0:0")]
    [InlineData(4, false, "1:0:0:0")]
    [InlineData(1.5, false, "3:12:0:0")]
    public void The_five_day_window_is_enforced_only_when_the_popup_closes(double daysLater, bool emptied, string countDown)
    {
        var (t, clock) = Start(piggyBank: 1400);
        t.Scene.Service<PiggyBank>().Add(300);
        clock.Advance(TimeSpan.FromDays(daysLater));
        var screen = Screen(t);
        // A button refresh and a second of play are given the chance to empty an expired bank, and
        // must not.
        screen.PiggyOffer.Views.PiggyButton!.UpdateProgress();
        t.Driver.Wait(1);
        Assert.Equal(1700, Amount(t)); // nothing empties it before the popup closes

        screen.PiggyOffer.OnPiggyBankClicked();
        t.Driver.Wait(0.5);
        var popup = (PiggyBankPopup)Manager(t).FindPopupByName("PiggyBank")!;
        Assert.Equal("PiggyBank", Manager(t).CurrentPopupName());
        Assert.True(popup.Views.ReadyPart.ActiveSelf);
        Assert.Equal("1700", popup.Views.AmountText.Text);
        Assert.Equal(countDown, popup.Views.CountdownText.Text);
        Assert.Equal(1700, Amount(t));

        // Closing is the step that enforces the window. After 6 days the amount and the stamp both
        // go and the button text drops to 0/2000; within the window all three stay.
        Manager(t).ExitPopUp();
        t.Driver.Wait(0.5);
        Assert.Equal(emptied ? 0 : 1700, Amount(t));
        Assert.Equal(emptied, Stamp(t) == null);
        Assert.Equal(emptied ? "0/2000" : "1700/2000", screen.PiggyOffer.Views.PiggyButton.Progress!.Text);
    }

    /// <summary>
    /// A claim moves the whole bank into the wallet: 30 + 1600 = 1630, and the stamp goes with it.
    /// </summary>
    [Theory]
    [InlineData(4.5, true)]
    [InlineData(6, false)]
    public void A_ready_piggy_bank_offers_its_claim_only_while_its_window_runs(double daysLater, bool claimable)
    {
        var (t, clock) = Start(piggyBank: 1400, diamonds: 30);
        t.Scene.Service<PiggyBank>().Add(200);
        clock.Advance(TimeSpan.FromDays(daysLater));
        Screen(t).PiggyOffer.OnPiggyBankClicked();
        t.Driver.Wait(0.5);
        var popup = (PiggyBankPopup)Manager(t).FindPopupByName("PiggyBank")!;
        Assert.Equal(claimable, popup.Views.ClaimPart.ActiveInHierarchy);
        Assert.Equal(!claimable, popup.Views.WindowOverPart.ActiveInHierarchy);

        // The claim part is hidden once the window is over, so the handler is called directly to
        // reach its own check.
        if (claimable) MenuFixture.Press(t, "PiggyBank", "OnClaimClicked");
        else popup.OnClaimClicked(); // a late press once the window is over pays nothing
        t.Driver.Wait(0.6);
        Assert.Equal(claimable ? 1630 : 30, Wallet(t));
        // After the refused claim the 1600 and the stamp are still there because the popup is
        // still open, and expiry is applied only on closing.
        Assert.Equal(claimable ? 0 : 1600, Amount(t));
        Assert.Equal(claimable, Stamp(t) == null);
        Assert.Equal(claimable ? "" : "PiggyBank", Manager(t).CurrentPopupName());
        if (claimable) Assert.Equal("0/2000", Screen(t).PiggyOffer.Views.PiggyButton!.Progress!.Text);
    }

    [Fact]
    public void The_claim_gives_way_to_time_is_up_when_the_window_ends_with_the_popup_open()
    {
        var (t, clock) = Start(piggyBank: 1500);
        t.Scene.Service<PiggyBank>().Add(100);
        // Leaves two seconds of the window. The three-second step below then ends it by one second
        // while the popup is showing.
        clock.Advance(TimeSpan.FromDays(5) - TimeSpan.FromSeconds(2));
        Screen(t).PiggyOffer.OnPiggyBankClicked();
        t.Driver.Wait(0.5);
        var popup = (PiggyBankPopup)Manager(t).FindPopupByName("PiggyBank")!;
        Assert.True(popup.Views.ClaimPart.ActiveInHierarchy);
        clock.Advance(TimeSpan.FromSeconds(3));
        // A single frame is enough, so the open popup must compare the window with the clock as it
        // runs, not only when it loads.
        t.Driver.Frames(1);
        Assert.False(popup.Views.ClaimPart.ActiveInHierarchy);
        Assert.True(popup.Views.WindowOverPart.ActiveInHierarchy);
    }

    /// <summary>
    /// One hour into five days leaves 4:23:0:0, and 61 seconds more give 4:22:58:59. The parts are
    /// days, hours, minutes and seconds, without leading zeros.
    /// </summary>
    [Fact]
    public void The_countdown_in_the_popup_follows_the_clock_while_it_is_open()
    {
        var (t, clock) = Start(piggyBank: 1450);
        t.Scene.Service<PiggyBank>().Add(100);
        clock.Advance(TimeSpan.FromHours(1));
        Screen(t).PiggyOffer.OnPiggyBankClicked();
        t.Driver.Wait(0.5);
        var popup = (PiggyBankPopup)Manager(t).FindPopupByName("PiggyBank")!;
        Assert.Equal("4:23:0:0", popup.Views.CountdownText.Text);
        clock.Advance(TimeSpan.FromSeconds(61));
        t.Driver.Frames(1);
        Assert.Equal("4:22:58:59", popup.Views.CountdownText.Text);
    }

    [Fact]
    public void Every_piggy_bank_button_takes_the_ready_then_the_full_look_and_a_refresh_keeps_a_running_glow()
    {
        var (t, _) = Start(piggyBank: 1400);
        // The end popup's button is reached without opening that popup, since the refresh has to
        // update it while it is hidden as well.
        var end = ((EndPopup)Manager(t).FindPopupByName("End")!).Views.PiggyBank;
        var game = Screen(t).PiggyOffer.Views.PiggyButton!;
        foreach (var b in new[] { game, end })
        {
            Assert.True(b.CanNotBuy!.ActiveSelf);
            Assert.False(b.IsGlowing);
        }

        t.Scene.Service<PiggyBank>().Add(200);
        Manager(t).UpdateButtonPiggyBanks();
        foreach (var b in new[] { game, end })
        {
            Assert.True(b.CanBuy!.ActiveSelf);
            Assert.False(b.CanNotBuy!.ActiveSelf);
            Assert.True(b.IsGlowing);
            Assert.Equal("1600/2000", b.Progress!.Text);
        }
        // The glow object is kept to compare identity: a refresh that changes no state must leave
        // the same one running, or the animation would start over each time.
        var glow = game.Glow;
        Manager(t).UpdateButtonPiggyBanks();
        Assert.Same(glow, game.Glow);

        // 1600 + 1000 is capped at 2000. Reaching full is a real change of look, so here a
        // different glow object is expected.
        t.Scene.Service<PiggyBank>().Add(1000);
        Manager(t).UpdateButtonPiggyBanks();
        Assert.True(game.Full!.ActiveSelf);
        Assert.False(game.CanBuy!.ActiveSelf);
        Assert.NotSame(glow, game.Glow);
        Assert.True(game.IsGlowing);
        Assert.Equal("2000/2000", end.Progress!.Text);
    }

    // ---- the in-game offer ----

    [Fact]
    public void A_released_diamond_flies_to_the_piggy_bank_and_opens_the_offer_whose_prize_drops_in_when_it_runs_out()
    {
        var (t, _) = Start(piggyBank: 300);
        var screen = Screen(t);
        // The merge shows only the flying gem. The offer waits for OfferDelay, and the extra 0.35
        // seconds let it finish coming up.
        MergeADiamond(t);
        Assert.True(screen.PiggyOffer.Views.FlyingGem!.Node.ActiveSelf);
        Assert.False(screen.PiggyOffer.IsPiggyOfferOpen);

        t.Driver.Wait(PiggyBankOffer.OfferDelay + 0.35);
        Assert.True(screen.PiggyOffer.IsPiggyOfferOpen);
        // The game asks about the offer through its hooks, so this answer must agree with the
        // screen's own flag on opening and on closing.
        Assert.True(t.Game.Hooks.IsPiggyOfferOpen());
        Assert.False(screen.PiggyOffer.Views.FlyingGem.Node.ActiveSelf);
        int prize = screen.PiggyOffer.PiggyBankPrize;
        Assert.Equal(prize.ToString(CultureInfo.InvariantCulture), screen.PiggyOffer.Views.PrizeText!.Text);

        // The countdown lasts 30 seconds: at 29.5 the offer is up and the bank untouched, and 0.6
        // more carries it past the end.
        t.Driver.Wait(29.5);
        Assert.True(screen.PiggyOffer.IsPiggyOfferOpen);
        Assert.Equal(300, Amount(t));
        t.Driver.Wait(0.6);
        Assert.False(screen.PiggyOffer.IsPiggyOfferOpen);
        Assert.False(t.Game.Hooks.IsPiggyOfferOpen());
        // The bank is credited when the offer closes, while the wallet gets nothing because no
        // video was watched. The button text is read later, after the diamonds have landed.
        Assert.Equal(300 + prize, Amount(t));
        Assert.Equal(0, Wallet(t));
        t.Driver.Wait(1.2);
        Assert.Equal((300 + prize) + "/2000", screen.PiggyOffer.Views.PiggyButton!.Progress!.Text);
        Assert.Equal(0, FlyingDiamonds(t));
    }

    /// <summary>
    /// The expected set is 5 to 20 times ten, 16 values. Set equality demands that no other prize
    /// turns up and that each of these is drawn at least once in 300 rounds.
    /// </summary>
    [Fact]
    public void The_prize_is_a_multiple_of_ten_from_50_to_200()
    {
        var (t, _) = Start();
        var screen = Screen(t);
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            screen.PiggyOffer.ShowPiggyBankFreeVideo();
            t.Driver.Frames(20);
            seen.Add(screen.PiggyOffer.PiggyBankPrize);
        }
        Assert.Equal(Enumerable.Range(5, 16).Select(k => k * 10).ToHashSet(), seen);
    }

    [Fact]
    public void The_countdown_shows_tenths_small_and_stands_still_while_a_popup_shows_or_time_is_frozen()
    {
        var t = ScreenFixture.WithPopups(Start().t, "Pause");
        var screen = Screen(t);
        OpenOffer(t);
        Assert.Equal("30.<size=40>0</size>", screen.PiggyOffer.CountDownTextFor(30f));
        Assert.Equal("7.<size=40>4</size>", screen.PiggyOffer.CountDownTextFor(7.45f));
        t.Driver.Wait(2);
        // Two seconds off 30 leave about 28. The range allows for the part of the countdown
        // already used while the offer came up.
        float left = screen.PiggyOffer.PiggyBankTimer;
        Assert.InRange(left, 27.5f, 28.5f);
        Assert.Equal(screen.PiggyOffer.CountDownTextFor(left), screen.PiggyOffer.Views.CountDownText!.Text);

        Manager(t).LoadPopup("Pause");
        t.Driver.Wait(5);
        // Exact equality is intended: not one frame may be counted during the popup's five
        // seconds.
        Assert.Equal(left, screen.PiggyOffer.PiggyBankTimer);
        Manager(t).ExitPopUp();
        t.Driver.Wait(0.5);
        float afterPopup = screen.PiggyOffer.PiggyBankTimer;
        // The half second after closing is counted from where the timer stood, so the popup's time
        // is neither caught up nor lost.
        Assert.InRange(afterPopup, left - 0.6f, left - 0.4f);

        // A zero time scale must stop the countdown by itself, with no popup showing.
        t.Scene.Clock.TimeScale = 0f;
        t.Driver.Wait(5);
        Assert.Equal(afterPopup, screen.PiggyOffer.PiggyBankTimer);
        Assert.True(screen.PiggyOffer.IsPiggyOfferOpen);
    }

    /// <summary>
    /// Watching pays twice, once into the wallet and once into the bank. Not watching leaves the
    /// wallet empty, and the bank is paid when the countdown runs out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_prize_drops_into_the_piggy_bank_whether_or_not_the_video_was_watched(bool watched)
    {
        var (t, _) = Start(piggyBank: 500);
        var adapter = FakeAdsAdapter.InstallWithVideo(t.Scene);
        var screen = Screen(t);
        OpenOffer(t);
        int prize = screen.PiggyOffer.PiggyBankPrize;

        ScreenFixture.Press(t, screen.Views.PiggyButton!.Node); // the piggy-bank button plays the video while the offer is up
        t.Driver.Frames(1);
        Assert.Equal(AdsPlacements.PiggyBank, adapter.RewardReason);
        Assert.Equal("", Manager(t).CurrentPopupName());
        adapter.FinishVideo(t.Scene.Service<AdsManager>(), watched);
        t.Driver.Frames(1);

        if (watched)
        {
            Assert.Equal(prize, Wallet(t));
            Assert.False(screen.PiggyOffer.PiggyBankStartCountDown);
            // After a watched video the offer stays for about a second: still open at 0.9, gone by
            // 1.1.
            t.Driver.Wait(0.9);
            Assert.True(screen.PiggyOffer.IsPiggyOfferOpen);
            t.Driver.Wait(0.2);
        }
        else
        {
            Assert.Equal(0, Wallet(t));
            Assert.True(screen.PiggyOffer.PiggyBankStartCountDown);
            t.Driver.Wait(PiggyBankOffer.PiggyBankDiamondDuration);
        }
        Assert.False(screen.PiggyOffer.IsPiggyOfferOpen);
        Assert.Equal(500 + prize, Amount(t));
        t.Driver.Wait(PiggyBankOffer.PiggyBankDiamondDuration);
        Assert.Equal(500 + prize, Amount(t)); // dropped once
    }

    /// <summary>
    /// Whether diamonds bounce depends on the amount before the drop. From 1900 the prize of 150 is
    /// cut to 2000 but no diamond bounces; from 2000 all five do.
    /// </summary>
    [Theory]
    [InlineData(2000, 2000, 5)]
    [InlineData(1900, 2000, 0)]
    public void A_full_piggy_bank_sends_the_diamonds_bouncing_back_and_counts_nothing(int before, int after, int bouncing)
    {
        var (t, _) = Start(piggyBank: before);
        var screen = Screen(t);
        OpenOffer(t);
        // The random prize is replaced by a fixed 150, more than the 100 still free in the 1900
        // case, so the cap is sure to be reached.
        screen.PiggyOffer.PiggyBankPrize = 150;
        screen.PiggyOffer.HidePiggyBankFreeVideo(true);
        Assert.Equal(after, Amount(t));
        Assert.Equal(5, FlyingDiamonds(t));
        // every picture has arrived by 1.0 s; the bounced ones travel back until 1.5 s
        t.Driver.Wait(1.1);
        Assert.Equal(bouncing, FlyingDiamonds(t));
        t.Driver.Wait(0.6);
        Assert.Equal(0, FlyingDiamonds(t));
        Assert.Equal(after, Amount(t));
    }

    [Fact]
    public void Without_an_offer_the_piggy_bank_button_opens_the_popup_and_a_quiet_hide_adds_nothing()
    {
        var (t, _) = Start(piggyBank: 100);
        var screen = Screen(t);
        // The same button plays the video while an offer is up; with none it opens the popup.
        ScreenFixture.Press(t, screen.Views.PiggyButton!.Node);
        t.Driver.Wait(0.5);
        Assert.Equal("PiggyBank", Manager(t).CurrentPopupName());
        Manager(t).ExitPopUp();
        t.Driver.Wait(0.5);

        OpenOffer(t);
        // Passing false closes the offer without dropping its prize. The wait below outlasts a
        // full countdown, so a timer left running would show in the amount.
        screen.PiggyOffer.HidePiggyBankFreeVideo(false);
        Assert.False(screen.PiggyOffer.IsPiggyOfferOpen);
        Assert.False(screen.PiggyOffer.PiggyBankStartCountDown);
        t.Driver.Wait(PiggyBankOffer.PiggyBankDiamondDuration + 1);
        Assert.Equal(100, Amount(t));
        Assert.Equal(0, FlyingDiamonds(t));
    }

    /// <summary>
    /// The hide falls between the diamond's release and the delayed opening, so it has to cancel an
    /// offer that is not yet visible.
    /// </summary>
    [Fact]
    public void A_hidden_offer_does_not_come_back_from_a_diamond_released_just_before()
    {
        var (t, _) = Start();
        var screen = Screen(t);
        MergeADiamond(t);
        screen.PiggyOffer.HidePiggyBankFreeVideo(false);
        t.Driver.Wait(PiggyBankOffer.OfferDelay + 0.5);
        Assert.False(screen.PiggyOffer.IsPiggyOfferOpen);
    }

    [Fact]
    public void The_bare_game_with_a_glowing_piggy_bank_allocates_nothing_per_frame()
    {
        var (t, _) = Start(piggyBank: 1800);
        Manager(t).UpdateButtonPiggyBanks();
        Assert.True(Screen(t).PiggyOffer.Views.PiggyButton!.IsGlowing);
        // These frames are run before measuring, so allocations made once at the start do not
        // count against the 300 measured frames.
        t.Driver.Frames(240);

        Assert.Equal(0, Allocations.OverFrames(t, 300));
    }
}
