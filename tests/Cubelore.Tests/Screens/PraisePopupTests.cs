/*
 * Checks the praise popup: what it pays, when it closes, which text it shows and how the praised
 * block gets into its card. Some tests earn the popup by playing a merge, as FirstSixteenK does,
 * and then follow the board until play resumes; the others open it directly through RewardFixture.
 * Videos are played by a fake adapter that the test finishes by hand, rewarded or not. Closing
 * delays are bracketed by two waits, one ending just before the popup should go and one just
 * after.
 */
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Screens;
using Cubelore.Services;
using Cubelore.Tests.Ads;
using static Cubelore.Tests.Screens.RewardFixture;

namespace Cubelore.Tests.Screens;

public class PraisePopupTests
{
    private const string Name = "Compliment";

    /// <summary>
    /// The popup is found by name in the screen stack whether it is open or not, so a test can read
    /// or set its state before opening it.
    /// </summary>
    private static PraisePopup Praise(TestGame t) => Popup<PraisePopup>(t, Name);

    /// <summary>A merge makes the first 16384 of the game (index 14) beside two lone 2s, so the value range moves up and praise opens.</summary>
    private static TestGame FirstSixteenK(out RecordingHaptics haptics)
    {
        (var t, haptics) = Start(diamonds: 10);
        t.Timers.ResetRatingTime(); // praise, not the rating prompt
        // A block's value is 2 to the power of its index: 13 is 8192 and 1 is 2. Shooting another
        // 13 into column 0 merges the two into 14, which is 16384. The 2s in columns 2 and 4 have
        // no neighbour to merge with and so remain to be swept.
        t.WithBoard("13 . 1 . 1", preview: 13);
        Assert.True(t.Driver.Shoot(0));
        t.Driver.Wait(Settle);
        Assert.Equal(Name, Manager(t).CurrentPopupName());
        // The round stays in this state while the popup is open; the low values are removed after
        // it closes.
        Assert.Equal(PlayState.PrepareToRemove, t.Game.Round.State);
        return t;
    }

    [Fact]
    public void OK_pays_15_with_fewer_gems_closes_after_the_delay_and_the_swept_values_go()
    {
        var t = FirstSixteenK(out var haptics);
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        Assert.Equal("16K", Praise(t).Block3D!.NumberTexts[0].Text);

        EndOfGameFixture.Press(t, Name, "OnOKClick");
        haptics.Played.Clear(); // the press's own tick
        // The gems are in the wallet right after the press, 10 + 15, and do not wait for the
        // closing.
        Assert.Equal(25, Diamonds(t));
        // Together with the 0.2 below this brackets the delay: the popup is still open after 1.4
        // seconds and gone by 1.6.
        t.Driver.Wait(1.4);
        Assert.Equal(Name, Manager(t).CurrentPopupName());
        Assert.Equal(12 - 5, haptics.Played.Count);
        Assert.Equal(1, t.IndexAt(2, 0)); // the board waits for the popup

        t.Driver.Wait(0.2);
        Assert.Empty(Manager(t).ShowingPopups);
        SweepAndCloseAchievement(t);
        Assert.Null(t.IndexAt(2, 0));
        Assert.Null(t.IndexAt(4, 0));
        Assert.Equal(14, t.IndexAt(0, 0));
        Assert.Equal(PlayState.Playing, t.Game.Round.State);
        // Checked again at the end to show that neither the closing nor the sweep pays a second
        // time.
        Assert.Equal(25, Diamonds(t));
    }

    /// <summary>The lowest values go, the board settles and the achievement popup opens; closing it resumes play.</summary>
    private static void SweepAndCloseAchievement(TestGame t)
    {
        // Steps frame by frame, at most 300 times, because the sweep and settling take a varying
        // time. If the popup never comes, the loop ends and the next assertion fails instead of
        // the test hanging.
        for (int i = 0; i < 300 && Manager(t).CurrentPopupName() != "Archivement"; i++) t.Driver.Frames(1);
        Assert.Equal("Archivement", Manager(t).CurrentPopupName());
        Manager(t).ExitPopUp();
        Assert.True(t.Driver.RunUntilSettled());
    }

    [Fact]
    public void Losing_the_reward_closes_at_once_without_pay_and_the_swept_values_go()
    {
        var t = FirstSixteenK(out _);
        Praise(t).OnLoseItClicked();
        // No time passes between the click and this check, so a delayed closing as with OK would
        // fail here.
        Assert.Empty(Manager(t).ShowingPopups);
        SweepAndCloseAchievement(t);
        Assert.Null(t.IndexAt(2, 0));
        Assert.Equal(10, Diamonds(t));
    }

    /// <summary>
    /// The wallet starts at 10, so a watched video leaves 130 for the first choice and 25 for the
    /// second.
    /// </summary>
    [Theory]
    [InlineData("OnTripleClick", AdsPlacements.TripleCoin, 120, "ua_rv_triple_gem")]
    [InlineData("OnClaimVideoClicked", AdsPlacements.ClaimVideo, 15, "ua_rv_claim_video")]
    public void A_video_pays_only_when_watched_and_then_closes_after_the_delay(string handler, string placement, int paid, string eventName)
    {
        var (t, _) = Start(diamonds: 10);
        var adapter = FakeAdsAdapter.InstallWithVideo(t.Scene);
        var ads = t.Scene.Service<AdsManager>();
        Open(t, Name);
        // Empties the event list, so that the count below sees just what the video choice records.
        t.Scene.Service<TrackingManager>().TakeRecent();
        void Choose()
        {
            if (handler == "OnTripleClick") Praise(t).OnTripleClicked();
            else Praise(t).OnClaimVideoClicked();
        }

        Choose();
        Assert.Equal(placement, adapter.RewardReason);
        adapter.FinishVideo(ads, rewarded: false);
        // Two seconds is longer than a paid closing takes, so a popup still open here was not
        // merely waiting to close.
        t.Driver.Wait(2);
        Assert.Equal(10, Diamonds(t));
        Assert.Equal(Name, Manager(t).CurrentPopupName());

        // The same choice must work again after an unwatched video.
        Choose();
        adapter.FinishVideo(ads, rewarded: true);
        Assert.Equal(10 + paid, Diamonds(t));
        Assert.Single(t.Scene.Service<TrackingManager>().TakeRecent(), e => e.Name == eventName);
        t.Driver.Wait(1.4);
        Assert.Equal(Name, Manager(t).CurrentPopupName());
        t.Driver.Wait(0.2);
        Assert.Empty(Manager(t).ShowingPopups);
        Assert.Equal(10 + paid, Diamonds(t));
    }

    [Theory]
    [InlineData("OnTripleClick")]
    [InlineData("OnClaimVideoClicked")]
    public void Without_a_video_the_video_choices_pay_nothing_and_leave_the_popup_open(string handler)
    {
        // No adapter is installed here, unlike in the test above, so there is no video to offer.
        var (t, _) = Start(diamonds: 10);
        Open(t, Name);
        if (handler == "OnTripleClick") Praise(t).OnTripleClicked();
        else Praise(t).OnClaimVideoClicked();
        t.Driver.Wait(2);
        Assert.Equal(10, Diamonds(t));
        Assert.Equal(Name, Manager(t).CurrentPopupName());
    }

    [Fact]
    public void The_first_praise_is_a_random_one_and_each_later_one_the_next()
    {
        var (t, _) = Start();
        var praise = Praise(t);
        // -1 stands for no praise shown yet; the first opening then picks at random from the 12
        // texts.
        Assert.Equal(-1, praise.CurrentComplimentIndex);
        Open(t, Name);
        int first = praise.CurrentComplimentIndex;
        Assert.InRange(first, 0, 11);
        Assert.Equal(PraisePopup.ComplimentContents[first].ToUpperInvariant(), praise.ComplimentText!.Text);

        Manager(t).ExitPopUp();
        t.Driver.Wait(Settle);
        Open(t, Name);
        // The remainder takes the last text back to the first: after 11 comes (11 + 1) % 12 = 0.
        Assert.Equal((first + 1) % 12, praise.CurrentComplimentIndex);
    }

    /// <summary>
    /// The first number is the text shown last, so the expected words belong to the one after it: 2
    /// leads to text 3, and 11 to text 0.
    /// </summary>
    [Theory]
    [InlineData(2, "WELL DONE!")]
    [InlineData(8, "YOU’RE DOING GREAT!")]
    [InlineData(10, "WE ARE REALLY PROUD OF YOU!")]
    [InlineData(11, "WOW, YOU ARE AWESOME!")] // wraps round
    public void A_later_praise_shows_the_text_after_the_last_in_upper_case(int last, string shown)
    {
        var (t, _) = Start();
        Praise(t).CurrentComplimentIndex = last;
        Open(t, Name);
        Assert.Equal(shown, Praise(t).ComplimentText!.Text);
    }

    /// <summary>
    /// The two values lie either side of the cooldown: 31 seconds since the last ad break is
    /// enough, 29 is not.
    /// </summary>
    [Theory]
    [InlineData(31f, 1)]
    [InlineData(29f, 0)]
    public void OK_asks_for_an_interstitial_after_the_closing_once_the_cooldown_has_passed(float sinceAdBreak, int requests)
    {
        var (t, _) = Start();
        var adapter = FakeAdsAdapter.InstallWithVideo(t.Scene);
        Open(t, Name);
        // Set after the popup has opened, so nothing that happens during the opening can change
        // the starting value.
        t.Timers.DurationFromAdBreak = sinceAdBreak;

        Praise(t).OnOkClicked();
        t.Driver.Wait(1.5);
        // The request must not come while the popup is still on its way out; it is looked for one
        // second later.
        Assert.Empty(adapter.InterstitialReasons);
        t.Driver.Wait(1);
        Assert.Equal(requests, adapter.InterstitialReasons.Count(r => r == AdsPlacements.ChangeState));
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
    }

    [Fact]
    public void While_open_the_shop_button_is_away_the_block_shows_and_the_frames_allocate_nothing()
    {
        var (t, _) = Start();
        Open(t, Name);
        Assert.False(Bar(t).Views.ShopHitArea!.RaycastTarget);
        Assert.True(Praise(t).BlockTileCamera!.ActiveSelf);
        // Lets the opening motion run out, so that the measured frames are those of a popup at
        // rest.
        t.Driver.Wait(1);
        Assert.Equal(0, AllocatedOver(t, 300));

        Manager(t).ExitPopUp();
        t.Driver.Wait(Settle);
        Assert.True(Bar(t).Views.ShopHitArea!.RaycastTarget);
        Assert.False(Praise(t).BlockTileCamera!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_praised_block_flies_from_the_board_into_the_card_or_fades_in_there_with_reduced_motion(bool reduceMotion)
    {
        var (t, _) = Start(diamonds: 10);
        t.Timers.ResetRatingTime();
        t.Scene.Service<MotionSettings>().ReduceMotion = reduceMotion;
        t.WithBoard("13 . 1 . 1", preview: 13);
        Assert.True(t.Driver.Shoot(0));
        // Stops on the first frame that shows the popup. Waiting the usual settling time would
        // skip the start of the flight, which the checks below look at.
        for (int i = 0; i < 120 && Manager(t).CurrentPopupName() != Name; i++) t.Driver.Frames(1);
        var praise = Praise(t);
        var flight = praise.Flight!;
        var card = praise.Block3D!.Node;
        var holder = praise.BlockTileCamera!.GetRequired<RectTransform>();
        var copy = flight.Node.GetRequired<RectTransform>();

        if (reduceMotion)
        {
            Assert.False(flight.IsFlying);
            Assert.False(flight.Node.ActiveSelf);
            // With reduced motion the card has its full size at once and just its opacity changes,
            // starting near 0.
            Assert.Equal(1f, card.LocalScale.X);
            Assert.InRange(praise.BlockFade!.Alpha, 0f, 0.2f);
            t.Driver.Wait(PraisePopup.BlockFadeDuration + 0.05);
            Assert.Equal(1f, praise.BlockFade.Alpha);
            return;
        }

        // it leaves from where the new block stands on the board, small, while the card's picture waits
        var block = t.Game.View.BlockAt(0, 0)!;
        var canvas = praise.Node.GetRequired<Canvas>();
        // Half the canvas size is added to move the origin from the canvas centre to its corner,
        // the origin CanvasCenter is compared in.
        var onBoard = ScreenTransitions.WorldToCanvas(canvas, block.Node.Position, t.Game.View.Camera) + canvas.ReferenceSize / 2f;
        Assert.True(flight.IsFlying);
        Assert.Equal(0f, card.LocalScale.X);
        Assert.InRange(Vector2.Distance(copy.CanvasCenter, onBoard), 0f, 20f);
        Assert.Equal("16K", flight.Copy!.NumberTexts[0].Text);
        Assert.InRange(flight.Node.LocalScale.X, 0.05f, 0.5f);

        var last = copy.CanvasCenter;
        for (int i = 0; i < 60 && flight.IsFlying; i++)
        {
            // Taken before each step, because the copy is hidden once it lands. The value left
            // after the loop is from one frame before the landing, hence the tolerance of 12 units
            // around the card.
            last = copy.CanvasCenter;
            Assert.Equal(0f, card.LocalScale.X);
            t.Driver.Frames(1);
        }
        Assert.False(flight.IsFlying);
        Assert.False(flight.Node.ActiveSelf);
        Assert.InRange(Vector2.Distance(last, holder.CanvasCenter), 0f, 12f);
        // The card's own picture starts growing from nothing when the copy lands and needs this
        // time to reach full size.
        t.Driver.Wait(0.4);
        Assert.Equal(1f, card.LocalScale.X, 2);
        Assert.Equal(Name, Manager(t).CurrentPopupName());
    }
}
