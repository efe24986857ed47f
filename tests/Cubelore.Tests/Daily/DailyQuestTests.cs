/*
 * Plays the daily quests through a whole test game: a test starts one at a chosen UTC moment,
 * feeds progress by quest calls, shots, boosters or videos, and then reads the quests in memory,
 * their stored text, the tracked events and the popup's rows. The clock moves only when a test
 * sets it, while the driver's waits run the frames and animations. Stored lists are put into the
 * preferences before the start, because the game reads them as it starts. Reading the events or
 * played sounds also empties them, so a test reads once before the step it is about and once
 * after.
 */
using System.Globalization;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Tests.Ads;
using Cubelore.Tests.Screens;
using static Cubelore.Tests.Daily.DailyFixture;

namespace Cubelore.Tests.Daily;

public class DailyQuestTests
{
    /// <summary>
    /// Each stored entry is kind number, progress and taken mark, closed by a space. The first
    /// three kinds are fixed; the first draw picks hammer (4) or spanner (5) and the second spin
    /// video (6) or any video (2). A draw of exactly 0.5 falls on the spanner and video side, while
    /// 0.6 gives the hammer.
    /// </summary>
    [Theory]
    [InlineData(0.6, 0.9, "All,ReachY,MergeXTimes,UseHammer,VideoSpin", "0,0,False 1,0,False 3,0,False 4,0,False 6,0,False ")]
    [InlineData(0.5, 0.5, "All,ReachY,MergeXTimes,UseSpanner,WatchVideo", "0,0,False 1,0,False 3,0,False 5,0,False 2,0,False ")]
    [InlineData(0.2, 0.8, "All,ReachY,MergeXTimes,UseSpanner,VideoSpin", "0,0,False 1,0,False 3,0,False 5,0,False 6,0,False ")]
    public void A_new_list_draws_its_two_last_kinds_and_is_stored_with_the_moment(double r1, double r2, string kinds, string stored)
    {
        var (t, clock) = Start();
        // The clock moves after the start, so the stamp checked below can only come from this new
        // list and not from the one the start made.
        clock.UtcNow = Noon.AddHours(3);
        NewList(t, r1, r2);
        Assert.Equal(kinds, string.Join(",", Kinds(t)));
        Assert.Equal(stored, Stored(t));
        Assert.Equal(EventStamp.ToText(Noon.AddHours(3)), Prefs(t).GetString(DailyQuestManager.DailyQuestKey, ""));
    }

    /// <summary>
    /// What counts is the UTC date, not the time passed: two minutes across midnight replace the
    /// list, nearly fourteen hours within one day do not. In the third case the stamp lies about
    /// ten hours ahead of the clock and the list is still kept.
    /// </summary>
    [Theory]
    [InlineData("2026-12-31T23:59:00Z", "2027-01-01T00:01:00Z", true)]
    [InlineData("2026-12-31T10:00:00Z", "2026-12-31T23:59:00Z", false)]
    [InlineData("2027-01-01T10:00:00Z", "2026-12-31T23:59:00Z", false)] // clock set back less than a day
    [InlineData("2027-06-01T10:00:00Z", "2026-12-31T23:59:00Z", true)] // a stamp far ahead counts as missing
    public void Starting_the_game_keeps_todays_list_and_replaces_an_older_one(string stamp, string now, bool replaced)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        // Parsing a text that ends in Z gives local time by default, so the conversion back to UTC
        // keeps the case independent of the machine's time zone.
        prefs.SetString("DailyQuest", EventStamp.ToText(DateTime.Parse(stamp, CultureInfo.InvariantCulture).ToUniversalTime()));
        prefs.SetString("DailyQuestProgress", "0,1,False 1,0,False 3,12,False 5,1,True 2,1,False ");
        var (t, _) = Start(DateTime.Parse(now, CultureInfo.InvariantCulture).ToUniversalTime(), prefs);
        if (replaced)
        {
            // The old list held 12 merges and one taken reward, so zeros and cleared marks in all
            // rows show that nothing was carried over.
            Assert.All(Quests(t).DailyQuests, q => Assert.Equal((0, false), (q.Progress, q.IsReceived)));
            Assert.Equal(EventStamp.ToText(DateTime.Parse(now, CultureInfo.InvariantCulture).ToUniversalTime()), prefs.GetString("DailyQuest", ""));
        }
        else Assert.Equal("0,1,False 1,0,False 3,12,False 5,1,True 2,1,False ", Stored(t));
    }

    [Fact]
    public void The_day_watch_replaces_the_list_within_ten_seconds_of_midnight_and_the_rows_forget_what_they_showed()
    {
        var (t, clock) = Start(new DateTime(2026, 12, 31, 23, 59, 0, DateTimeKind.Utc));
        Quests(t).OnMerge(7);
        Open(t, "DailyGoal");
        // Rows follow the list's order, so index 2 is the merge quest.
        var row = ((DailyGoalPopup)RewardFixture.Manager(t).FindPopupByName("DailyGoal")!).Views.Rows[2];
        t.Driver.Wait(2);
        Assert.Equal("7/60", row.Views.ProgressText.Text);

        clock.UtcNow = new DateTime(2027, 1, 1, 0, 1, 0, DateTimeKind.Utc);
        // The clock alone changes nothing until the watch looks again; 10.1 seconds is just over
        // its longest gap.
        t.Driver.Wait(10.1);
        Assert.Equal(0, Quests(t).MergeXTimes.Progress);
        // The mark is -1 rather than 0, since 0 could not be told from having already shown the
        // new list's zero progress.
        Assert.Equal(-1, row.ShownProgress);
    }

    [Fact]
    public void Merges_boosters_and_granted_videos_count_through_play_and_a_spanner_on_a_hammer_day_changes_nothing_stored()
    {
        var (t, _) = Start();
        NewList(t, 0.9, 0.1); // hammer and video
        var ads = FakeAdsAdapter.InstallWithVideo(t.Scene);
        t.WithBoard("6 5 3 . 1", 1);
        string before = Stored(t);

        Assert.Equal("", t.Game.Boosters.ArmSpanner());
        t.Driver.Wait(0.4);
        // The spanner takes two picks, here the 5 in column 1 and the 1 in column 4, and they
        // count as one use.
        t.Driver.Pick(1, 0);
        t.Driver.Pick(4, 0);
        t.Driver.RunUntilSettled();
        Assert.Equal(1, Quests(t).UseSpanner.Progress); // counted in memory only
        // The text holds only the five quests of the day's list, and this day's list has the
        // hammer in place of the spanner.
        Assert.Equal(before, Stored(t));

        // The second argument is the block to be shot: a 3 into column 0 meets the 3 there, which
        // makes exactly one merge.
        t.WithBoard("3 2 . . .", 3);
        t.Driver.Shoot(0);
        Assert.Equal(1, Quests(t).MergeXTimes.Progress);
        Assert.StartsWith("0,0,False 1,0,False 3,1,False 4,0,False ", Stored(t));

        // Two videos are shown and only the first grants its reward, so a count of 1 proves that
        // an unrewarded video adds nothing.
        t.Scene.Service<Cubelore.Ads.AdsManager>().ShowRewardVideo(_ => { }, "freeDiamond");
        ads.FinishVideo(t.Scene.Service<Cubelore.Ads.AdsManager>(), rewarded: true);
        t.Scene.Service<Cubelore.Ads.AdsManager>().ShowRewardVideo(_ => { }, "freeDiamond");
        ads.FinishVideo(t.Scene.Service<Cubelore.Ads.AdsManager>(), rewarded: false);
        Assert.Equal(1, Quests(t).WatchVideo.Progress);
        Assert.EndsWith("2,1,False ", Stored(t));
    }

    /// <summary>
    /// The event goes out when progress equals the target of 60, not when it is at or above it. One
    /// step of 61 never equals it; 59 + 1 does, and the further 1 to 61 sends no second event.
    /// </summary>
    [Theory]
    [InlineData(new[] { 61 }, 0)]     // a jump past the target
    [InlineData(new[] { 59, 1, 1 }, 1)] // reaching it exactly, once
    public void Reaching_a_target_exactly_sends_one_event(int[] steps, int events)
    {
        var (t, _) = Start();
        foreach (int n in steps) Quests(t).OnMerge(n);
        Assert.Equal(events, Events(t).Count(e => e == "dailyQuestCompleteOne"));
    }

    [Fact]
    public void A_chain_that_passes_the_target_reaches_it_on_its_way_and_is_stored_once_it_settles()
    {
        var (t, _) = Start();
        var q = Quests(t);
        q.OnMerge(q.MergeXTimes.Max - 1);
        t.WithBoard("3 . . . ./2 . . . .", 2);
        int stores = 0;
        // Subscribed only after the progress was prepared, so that the earlier change is not in
        // the count.
        q.Changed += () => stores++;

        t.Driver.Shoot(0); // 2 + 2, then 3 + 3

        // The two merges are counted one at a time, from Max - 1 to Max and then Max + 1, so the
        // target is met exactly and its event is sent. A single step of two would have jumped over
        // it.
        Assert.Equal(q.MergeXTimes.Max + 1, q.MergeXTimes.Progress);
        Assert.Equal(1, Events(t).Count(e => e == "dailyQuestCompleteOne"));
        // Both merges share one change notice, which comes when the chain has settled.
        Assert.Equal(1, stores);
    }

    [Fact]
    public void The_all_quest_shows_at_most_its_target_though_it_counts_itself()
    {
        var (t, _) = Start();
        NewList(t, 0.9, 0.9);
        var q = Quests(t);
        // These four calls complete the four other quests, which brings the all-quests quest to
        // its own target of 4.
        q.IncreaseProgress(QuestType.ReachY, 1);
        q.OnMerge(60);
        q.OnUseHammer();
        q.OnWatchVideoRewardToSpin();
        Assert.Equal(4, q.CompleteAll.Progress);
        q.OnMerge(1); // the next change counts the all-quests quest itself
        Assert.Equal(5, q.CompleteAll.Progress);
        // With these four taken, the all-quests reward is the only one still waiting when the
        // popup opens.
        foreach (var kind in new[] { QuestType.ReachY, QuestType.MergeXTimes, QuestType.UseHammer, QuestType.VideoSpin }) q.ReceiveReward(kind);
        Open(t, "DailyGoal");
        t.Driver.Wait(6);
        var popup = (DailyGoalPopup)RewardFixture.Manager(t).FindPopupByName("DailyGoal")!;
        // The counter stands at 5, but the row caps both its text and its bar: 4/4 and a fill of
        // 1, not 5/4 and 1.25.
        Assert.Equal("4/4", popup.Views.Rows[0].Views.ProgressText.Text);
        Assert.Equal(1f, popup.Views.Rows[0].Views.ProgressFill.FillAmount, 3);
    }

    /// <summary>
    /// A block index is a power of two: with index 10 (1024) as the highest, the target is index
    /// 11, shown as 2048.
    /// </summary>
    [Theory]
    [InlineData(10, "Reach 2048", 11)]
    [InlineData(11, "Reach 4096", 12)]
    public void The_reach_row_names_the_block_above_the_highest_or_the_praise_threshold(int highest, string text, int stored)
    {
        var (t, _) = Start();
        t.Game.Round.HighestIndex = highest;
        Open(t, "DailyGoal");
        var row = ((DailyGoalPopup)RewardFixture.Manager(t).FindPopupByName("DailyGoal")!).Views.Rows[1];
        Assert.Equal(text, row.Views.Description.Text);
        // Cutting off the six characters of "Reach " leaves the number that the pictured block
        // must carry.
        Assert.Equal(text[6..], row.Views.Block.NumberText!.Text);
        Assert.Equal(stored, Prefs(t).GetInt("DailyQuestReachY"));

        t.Game.Round.HighestIndex = highest + 2; // follows while not complete
        // Drawing the row moves the target and stores it: from a highest of 10 raised to 12, the
        // stored target goes from 11 to 13.
        row.UpdateDisplay(Quests(t).ReachY);
        Assert.Equal(stored + 2, Prefs(t).GetInt("DailyQuestReachY"));
        Quests(t).OnReachY();
        t.Game.Round.HighestIndex = highest + 5; // stays once complete
        row.UpdateDisplay(Quests(t).ReachY);
        // Had the target still followed, a highest of 15 would have stored 16; completion freezes
        // it at 13.
        Assert.Equal(stored + 2, Prefs(t).GetInt("DailyQuestReachY"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_completion_panel_claims_at_face_value_or_tripled_for_a_video(bool video)
    {
        var (t, _) = Start();
        NewList(t, 0.9, 0.9);
        var ads = FakeAdsAdapter.InstallWithVideo(t.Scene);
        Quests(t).OnMerge(60);
        int before = Diamonds(t);
        Open(t, "DailyGoal");
        t.Driver.Wait(4); // bars, flourish, panel and its buttons
        var popup = (DailyGoalPopup)RewardFixture.Manager(t).FindPopupByName("DailyGoal")!;
        Assert.True(popup.IsPanelOpen);
        Assert.Same(Quests(t).MergeXTimes, popup.PanelQuest);
        // Empties the events and sounds gathered while opening, so that the checks below see only
        // what the claim caused.
        Events(t);
        t.Sound.TakePlayed();

        if (video)
        {
            MenuFixture.Press(t, "DailyGoal", "OnMultipleClicked");
            ads.FinishVideo(t.Scene.Service<Cubelore.Ads.AdsManager>(), rewarded: true);
        }
        else MenuFixture.Press(t, "DailyGoal", "OnClaimClicked");
        // The merge quest pays 15, and the video triples it to 45.
        Assert.Equal(before + (video ? 45 : 15), Diamonds(t));
        if (!video) Assert.DoesNotContain(Cubelore.Services.SoundNames.BuyDiamond, t.Sound.TakePlayed());
        // the reward and its taken mark come together, at the claim
        var events = Events(t);
        // The 2 in the event name matches the quest's place in the list, counted from 0, and not
        // its stored kind number, which is 3.
        Assert.Contains(video ? "ua_daily_quest_claimx3_quest2" : "ua_daily_quest_claim_quest2", events);
        Assert.Contains("dailyQuestRecieve", events);
        Assert.True(Quests(t).MergeXTimes.IsReceived);
        t.Driver.Wait(1.5);
        Assert.False(popup.IsPanelOpen);
        Assert.True(popup.Views.Rows[2].Views.Claimed.ActiveSelf);
    }

    [Fact]
    public void Without_a_video_the_tripled_claim_is_grey_and_pays_nothing()
    {
        // No video adapter is installed here, so there is no video that could pay for the tripled
        // claim.
        var (t, _) = Start();
        Quests(t).OnMerge(60);
        Open(t, "DailyGoal");
        t.Driver.Wait(4);
        var popup = (DailyGoalPopup)RewardFixture.Manager(t).FindPopupByName("DailyGoal")!;
        Assert.False(popup.Views.VideoClaimButton.Interactable);
        int before = Diamonds(t);
        // Calls the handler directly, so the refusal must come from the handler itself and not
        // from the grey button.
        popup.OnMultipleClicked();
        t.Driver.Wait(2);
        Assert.Equal(before, Diamonds(t));
        Assert.True(popup.IsPanelOpen);
    }

    [Fact]
    public void Homes_sign_shows_while_a_reward_waits_and_goes_when_the_popup_that_paid_it_closes()
    {
        var (t, _) = Start();
        var home = (HomePopup)RewardFixture.Manager(t).HomeScreen!;
        Open(t, "Home");
        Assert.False(home.Views.DailyQuestBadge.ActiveSelf);
        Quests(t).OnMerge(60);
        // Home is left and opened again before its sign is read, so this part does not require the
        // sign to appear while home stays open.
        RewardFixture.Manager(t).ExitPopUp();
        t.Driver.Wait(0.6);
        Open(t, "Home");
        Assert.True(home.Views.DailyQuestBadge.ActiveSelf);
        Open(t, "DailyGoal");
        t.Driver.Wait(4);
        MenuFixture.Press(t, "DailyGoal", "OnClaimClicked");
        t.Driver.Wait(1.5);
        RewardFixture.Manager(t).ExitPopUp();
        // Read straight after the exit, without a frame or a reopening: closing the quests must
        // itself refresh home's sign.
        Assert.False(home.Views.DailyQuestBadge.ActiveSelf);
    }

    [Theory]
    [InlineData("0,1,False 1,0,False 3,12,False 9,1,True 2,1,False ")] // an unknown kind
    [InlineData("0,1,False 1,0,True 3,12,False ")]                      // too few
    [InlineData("0,1,False 1,0,True 3,x,False 4,1,True 2,1,False ")]    // a number that is not one
    [InlineData("garbage")]
    public void A_stored_list_that_cannot_be_read_gives_a_fresh_list_with_one_warning_keeping_what_was_taken(string stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        // The stamp is from the same day, so the list is replaced for its unreadable text and not
        // for its age.
        prefs.SetString("DailyQuest", EventStamp.ToText(Noon.AddHours(-1)));
        prefs.SetString("DailyQuestProgress", stored);
        var (t, _) = Start(Noon, prefs);
        var q = Quests(t);
        Assert.Equal(5, q.DailyQuests.Count);
        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("DailyQuestProgress"));
        // Only the reach quest's taken mark is looked for in the bad text. It must survive, or the
        // same reward could be taken twice in a day.
        Assert.Equal(stored.Contains("1,0,True"), q.ReachY.IsReceived);
        // Progress is not rescued, even where the 12 merges in the bad text could still be read.
        Assert.Equal(0, q.MergeXTimes.Progress);
        Assert.EndsWith(" ", Stored(t));
    }

    [Fact]
    public void Idle_frames_with_the_quests_open_allocate_nothing()
    {
        var (t, _) = Start();
        Quests(t).OnMerge(12);
        Open(t, "DailyGoal");
        // The opening animations and the bar's run to 12 must be over, as only idle frames are
        // measured.
        t.Driver.Wait(3);
        Assert.Equal(0, Allocations.OverFrames(t, 30));
    }
}
