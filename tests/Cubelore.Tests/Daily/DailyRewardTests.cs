/*
 * Follows the seven-day gift calendar from its stored state to its payout. The state is two
 * preferences, the number of claims made and the stamp of the last one, which StartWith writes
 * before the game starts. The popup then turns them into seven cells, which Looks reads as a
 * string of letters. Claims are pressed through the buttons, plain or doubled by a video, and
 * checked by the diamonds, boosters, events and the stored count.
 */
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;
using Cubelore.Tests.Ads;
using Cubelore.Tests.Screens;
using static Cubelore.Tests.Daily.DailyFixture;

namespace Cubelore.Tests.Daily;

public class DailyRewardTests
{
    private static DailyRewardPopup Popup(TestGame t) => (DailyRewardPopup)RewardFixture.Manager(t).FindPopupByName("DailyReward")!;

    /// <summary>The cells' looks, one letter each: c claimed, T today, f future.</summary>
    private static string Looks(TestGame t) => string.Concat(Popup(t).Views.Days.Select(i =>
        i.ShowsPast ? 'c' : i.ShowsToday ? 'T' : 'f'));

    private static (TestGame t, ManualUtcClock clock) StartWith(int claims, DateTime? lastClaim)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetInt("DailyRewardDay", claims);
        // Without a last claim the stamp's key stays absent, as on a game that has never paid a
        // gift.
        if (lastClaim is { } at) prefs.SetString("DailyReward", EventStamp.ToText(at));
        return Start(Noon, prefs);
    }

    /// <summary>
    /// Goes through the pause popup's button, so that pause lies underneath and is what the closing
    /// gift popup returns to.
    /// </summary>
    private static void OpenFromPause(TestGame t)
    {
        RewardFixture.Open(t, "Pause");
        MenuFixture.Press(t, "Pause", "OnDailyRewardClicked");
        t.Driver.Wait(RewardFixture.Settle);
    }

    [Fact]
    public void A_first_launch_offers_day_one_and_a_claim_pays_it_moves_the_calendar_and_closes()
    {
        var (t, clock) = Start();
        t.Sound.TakePlayed();
        OpenFromPause(t);
        Assert.Equal("Tffffff", Looks(t));
        Assert.Contains(SoundNames.Sound004, t.Sound.TakePlayed());
        Assert.Contains("ShowDailyReward", Events(t));
        // Opening the gifts stops game time, so the popup's own closing below has to run without
        // it.
        Assert.Equal(0f, t.Scene.Clock.TimeScale);

        int before = Diamonds(t);
        MenuFixture.Press(t, "DailyReward", "OnClaimClick");
        // Pressed again before any frame has run: the first press must already have locked the
        // claim, or 40 diamonds would be paid.
        MenuFixture.Press(t, "DailyReward", "OnClaimClick"); // once only
        Assert.Equal(before + 20, Diamonds(t));
        Assert.Equal(1, Prefs(t).GetInt("DailyRewardDay"));
        Assert.Equal(EventStamp.ToText(Noon), Prefs(t).GetString("DailyReward", ""));
        // The opening event was taken by the earlier read, so this exact list also proves that the
        // second press sent nothing.
        Assert.Equal(["DailyRewardClaim"], Events(t));
        t.Driver.Wait(1.6);
        Assert.Equal("Pause", RewardFixture.Manager(t).CurrentPopupName());

        // Noon plus 11.9 hours is 23:54, the last minutes in which the gift still counts as taken
        // today.
        clock.UtcNow = Noon.AddHours(11.9); // still the same UTC day
        RewardFixture.Manager(t).ExitPopUp();
        t.Driver.Wait(0.5);
        OpenFromPause(t);
        // No cell shows today: the next gift stays a future one until the UTC date changes.
        Assert.Equal("cffffff", Looks(t));
        Assert.True(Popup(t).Views.ReceivedNote.ActiveSelf);
        Assert.False(Popup(t).Views.Claim.Node.ActiveSelf);
        Assert.False(Popup(t).Views.DoubleClaim.Node.ActiveSelf);
    }

    /// <summary>
    /// When the last claim was on an earlier day, today's cell is the claim count modulo 7, counted
    /// from 0: 2 gives the third cell, 7 the first and 13 the last. The cells before it show as
    /// claimed.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "ccTffff")]  // three days skipped: the next gift, not day 1
    [InlineData(7, 1, "Tffffff")]  // after the seventh claim the week starts again
    [InlineData(13, 1, "ccccccT")]
    public void The_calendar_shows_the_next_gift_whatever_days_were_skipped(int claims, int daysAgo, string looks)
    {
        var (t, _) = StartWith(claims, Noon.AddDays(-daysAgo));
        RewardFixture.Open(t, "DailyReward");
        Assert.Equal(looks, Looks(t));
    }

    [Fact]
    public void A_doubled_chest_on_day_seven_pays_twice_each_of_its_three_rewards_in_the_events_order()
    {
        // Six claims are stored, so the seventh gift is due.
        var (t, _) = StartWith(6, Noon.AddDays(-1));
        var ads = FakeAdsAdapter.InstallWithVideo(t.Scene);
        var data = t.Scene.Service<GameData>();
        int diamonds = Diamonds(t), hammers = data.GetFreeHammer(), spanners = data.GetFreeSpanner();
        RewardFixture.Open(t, "DailyReward");
        Events(t);
        Assert.True(Popup(t).Views.DoubleClaim.Interactable);

        MenuFixture.Press(t, "DailyReward", "OnMultipleClick");
        ads.FinishVideo(t.Scene.Service<Cubelore.Ads.AdsManager>(), rewarded: true);
        // The chest holds 100 diamonds, a hammer and a spanner, and each part is doubled.
        Assert.Equal((diamonds + 200, hammers + 2, spanners + 2), (Diamonds(t), data.GetFreeHammer(), data.GetFreeSpanner()));
        // Taken from the tracker itself because the parameters are needed as well as the names.
        var events = t.Scene.Service<TrackingManager>().TakeRecent();
        Assert.Equal(["ua_claimx2_daily_reward", "DailyRewardClaim", "ua_claim_drw_7"], events.Select(e => e.Name));
        Assert.Equal("2", events[1].Parameters.Single(p => p.Key == "multiple").Value);
        // Doubling affects the payment only; the calendar moves on by one day, from 6 to 7.
        Assert.Equal(7, Prefs(t).GetInt("DailyRewardDay"));
    }

    [Fact]
    public void Without_a_video_the_doubled_claim_is_grey_and_pays_nothing()
    {
        var (t, _) = Start();
        RewardFixture.Open(t, "DailyReward");
        Assert.False(Popup(t).Views.DoubleClaim.Interactable);
        int before = Diamonds(t);
        // Called directly, past the grey button, so the handler itself has to refuse.
        Popup(t).OnMultipleClicked();
        t.Driver.Wait(2);
        Assert.Equal(before, Diamonds(t));
        Assert.Equal("DailyReward", RewardFixture.Manager(t).CurrentPopupName());
    }

    /// <summary>
    /// One case has the wrong type and the other a negative number, which is why the parameter is
    /// an object.
    /// </summary>
    [Theory]
    [InlineData("many")]
    [InlineData(-4)]
    public void A_stored_count_that_is_not_one_starts_the_week_again_with_one_warning(object stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        if (stored is string text) prefs.SetString("DailyRewardDay", text);
        else prefs.SetInt("DailyRewardDay", (int)stored);
        var (t, _) = Start(Noon, prefs);
        RewardFixture.Open(t, "DailyReward");
        // Makes the popup work out its state once more; the bad value must not be reported a
        // second time.
        Popup(t).UpdateStatus(false);
        Assert.Equal("Tffffff", Looks(t));
        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("DailyRewardDay"));
        MenuFixture.Press(t, "DailyReward", "OnClaimClick");
        // The claim counts up from zero and overwrites the bad value; adding to -4 would have
        // stored -3.
        Assert.Equal(1, Prefs(t).GetInt("DailyRewardDay"));
    }

    [Fact]
    public void Idle_frames_with_the_gifts_open_allocate_nothing()
    {
        var (t, _) = Start();
        RewardFixture.Open(t, "DailyReward");
        Assert.Equal(0, Allocations.OverFrames(t, 30));
    }
}
