/*
 * Tests the spin wheel in layers: the weighted draw alone, the turning wheel, and the daily limit
 * of three spins with its countdown. Most tests use a game with a rewarded video ready, queue a
 * fixed draw, press the video button and finish the video, which starts the spin. The driver's
 * waits turn the wheel, but the UTC clock stands still until a test moves it, so the countdown can
 * be checked to the second. The spins used and their stamp live in preferences, and the schedule
 * decides from them whether another spin is allowed.
 */
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;
using Cubelore.Tests.Ads;
using Cubelore.Tests.Screens;
using static Cubelore.Tests.Daily.DailyFixture;

namespace Cubelore.Tests.Daily;

public class SpinWheelTests
{
    private static SpinWheelPopup Popup(TestGame t) => (SpinWheelPopup)RewardFixture.Manager(t).FindPopupByName("Spinwheel")!;

    private static (TestGame t, ManualUtcClock clock, FakeAdsAdapter ads) StartWithVideo(DateTime? at = null, IPreferenceStore? prefs = null)
    {
        var (t, clock) = Start(at, prefs);
        return (t, clock, FakeAdsAdapter.InstallWithVideo(t.Scene));
    }

    /// <summary>Presses the video button, watches the video to its reward and lets the spin, the flashes and the payment run.</summary>
    private static void Spin(TestGame t, FakeAdsAdapter ads, double draw)
    {
        // The draw is queued before the press, so that it is waiting when the granted video starts
        // the spin.
        t.Scene.Service<RewardRandom>().Fixed.Enqueue(draw);
        MenuFixture.Press(t, "Spinwheel", "OnSpinVideoClicked");
        ads.FinishVideo(t.Scene.Service<AdsManager>(), rewarded: true);
        t.Driver.Wait(0.1 + SpinWheel.SpinTime + 1.2);
    }

    /// <summary>
    /// The running weights are 0.5, 0.75 and 1.0, then stay at 1.0. Binary fractions hold these
    /// exactly, so the 0.75 case tests the boundary itself and no rounding error.
    /// </summary>
    private static readonly SpinWheelSector[] Halves =
    [
        new(PrizeType.Gem, 1, Color.White, Color.White, 0.5f), new(PrizeType.Gem, 2, Color.White, Color.White, 0.25f),
        new(PrizeType.Gem, 3, Color.White, Color.White, 0.25f), new(PrizeType.Gem, 4, Color.White, Color.White, 0f),
        new(PrizeType.Gem, 5, Color.White, Color.White, 0f), new(PrizeType.Gem, 6, Color.White, Color.White, 0f),
        new(PrizeType.Gem, 7, Color.White, Color.White, 0f), new(PrizeType.Gem, 8, Color.White, Color.White, 0f),
    ];

    /// <summary>
    /// The running weight must be greater than the draw, not equal to it. For 0.6, 0.5 is too small
    /// and 0.75 exceeds it, giving sector 1; a draw of 0.75 passes over sector 1 and takes sector
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0.6, 1)]
    [InlineData(0.1, 0)]
    [InlineData(0.0, 0)]
    [InlineData(0.75, 2)]
    [InlineData(0.9999, 2)] // never a sector of weight 0
    public void A_draw_takes_the_first_sector_whose_running_weight_exceeds_it(double r, int sector) =>
        Assert.Equal(sector, SpinWheelContent.Draw(Halves, r));

    /// <summary>
    /// If the sum fell short of one, a draw close to one would find no running weight above it.
    /// Five decimals leave room for float rounding.
    /// </summary>
    [Fact]
    public void The_wheels_weights_add_up_to_one() =>
        Assert.Equal(1.0, SpinWheelContent.Sectors.Sum(s => (double)s.Percent), 5);

    [Fact]
    public void A_spin_to_sector_three_stops_at_135_degrees_after_a_full_turn_and_pays_its_prize()
    {
        var (t, _, ads) = StartWithVideo();
        var data = t.Scene.Service<GameData>();
        int spanners = data.GetFreeSpanner();
        RewardFixture.Open(t, "Spinwheel");
        t.Driver.Wait(2.5); // the idle speed-up
        var wheel = Popup(t).Views.Wheel;
        float start = wheel.Angle;
        float travelled = 0f, last = start;
        t.Scene.Service<RewardRandom>().Fixed.Enqueue(0.6); // past 0.58, within 0.73: the spanner
        MenuFixture.Press(t, "Spinwheel", "OnSpinVideoClicked");
        Assert.Equal(AdsPlacements.FreeSpin, ads.RewardReason);
        ads.FinishVideo(t.Scene.Service<AdsManager>(), rewarded: true);
        // One frame at a time, because the sum below can only follow steps smaller than half a
        // turn.
        for (int i = 0; i < 60 * 7; i++)
        {
            t.Driver.Frames(1);
            float now = wheel.Angle;
            // Brings each step into -180 to 180 degrees, so that passing 360 does not look like a
            // jump back. From 350 to 5 the difference is -345; adding 540 gives 195, which the
            // remainder leaves alone, and taking off 180 leaves 15.
            travelled += ((now - last) % 360f + 540f) % 360f - 180f;
            last = now;
        }
        // Sectors are 45 degrees wide, so sector 3 stops at 135. The remainder in C# keeps the
        // sign, hence the added turn before the second one.
        Assert.Equal(135f, ((wheel.Angle % 360f) + 360f) % 360f, 2);
        Assert.True(travelled >= 360f, $"travelled {travelled}");
        Assert.Equal(3, wheel.TargetSector);
        Assert.Equal(spanners + 1, data.GetFreeSpanner());
        // One watched video counts for both the spin quest and the general video quest.
        Assert.Equal(1, Quests(t).VideoSpin.Progress);
        Assert.Equal(1, Quests(t).WatchVideo.Progress);
        Assert.Equal(1, data.GetCompletedSpin());
        Assert.Equal(1, Prefs(t).GetInt("SpinCount"));
        // The shield must be off again once the prize is paid, or the popup would stay blocked.
        Assert.False(RewardFixture.Manager(t).IsShieldOn);
        Assert.Contains(SoundNames.Match3, t.Sound.TakePlayed());
    }

    [Fact]
    public void The_idle_wheel_waits_a_second_speeds_up_over_one_and_then_turns_300_degrees_a_second()
    {
        var (t, _, _) = StartWithVideo();
        RewardFixture.Open(t, "Spinwheel");
        var wheel = Popup(t).Views.Wheel;
        float rest = wheel.Angle;
        t.Driver.Wait(0.4);
        Assert.Equal(rest, wheel.Angle, 3);
        // Now 2.4 seconds after opening, past the one-second rest and the one-second speed-up, so
        // the speed is steady.
        t.Driver.Wait(2);
        float before = wheel.Angle;
        t.Driver.Wait(0.5);
        // Half a second at 300 degrees a second is 150 degrees, compared after rounding to whole
        // degrees.
        Assert.Equal(150f, ((wheel.Angle - before) % 360f + 360f) % 360f, 0);
    }

    /// <summary>The wheel opened at the moment given, with two of the day's three spins taken through its button.</summary>
    private static (TestGame T, ManualUtcClock Clock, FakeAdsAdapter Ads, SpinWheelPopup Popup) TwoSpinsTaken(DateTime utc)
    {
        var (t, clock, ads) = StartWithVideo(utc);
        RewardFixture.Open(t, "Spinwheel");
        var popup = Popup(t);
        // The waits of 2.5 seconds here and after each spin let the wheel get back to its idle
        // turning before the next press.
        t.Driver.Wait(2.5);
        Spin(t, ads, 0.1);
        t.Driver.Wait(2.5);
        Spin(t, ads, 0.1);
        t.Driver.Wait(2.5);
        Assert.Equal("(1/3)", popup.Views.SpinsLeft.Text);
        return (t, clock, ads, popup);
    }

    [Fact]
    public void The_third_spin_switches_to_the_countdown_and_a_fourth_is_refused_until_the_next_day()
    {
        // At 21:00 UTC the next day is exactly three hours away, which gives the countdown text
        // below.
        var (t, clock, ads, popup) = TwoSpinsTaken(new DateTime(2026, 6, 10, 21, 0, 0, DateTimeKind.Utc));
        Assert.True(popup.Views.VideoSpin.Interactable);
        var look = popup.Views.VideoSpin.Node.GetRequired<CanvasGroup>();
        Assert.Equal(1f, look.Alpha);
        Spin(t, ads, 0.1);
        t.Driver.Frames(2);
        Assert.False(t.Scene.Service<SpinWheelSchedule>().CanSpin);
        Assert.Equal("03:00:00", popup.Views.SpinsLeft.Text); // the test's clock stands still at 21:00
        Assert.False(popup.Views.VideoSpin.Interactable);
        // a video is ready, but the button looks as unusable as it is
        Assert.Equal(RewardButton.GreyedAlpha, look.Alpha);

        // Cleared first, so that any new video request would leave a reason behind.
        ads.RewardReason = null;
        popup.OnSpinVideoClicked();
        Assert.Null(ads.RewardReason); // no video asked for

        // The popup stays open across midnight: two frames must be enough for it to notice the new
        // day without being reopened.
        clock.UtcNow = new DateTime(2026, 6, 11, 0, 0, 1, DateTimeKind.Utc); // the countdown passes zero
        t.Driver.Frames(2);
        Assert.True(t.Scene.Service<SpinWheelSchedule>().CanSpin);
        Assert.Equal("(3/3)", popup.Views.SpinsLeft.Text);
        Assert.Equal(1f, look.Alpha);
        // The old count is removed from the preferences, not stored as 0.
        Assert.False(Prefs(t).HasKey("SpinCount"));
    }

    [Fact]
    public void Two_spins_before_midnight_leave_the_full_three_for_the_new_day()
    {
        // Both spins are stamped 23:57, since the clock does not move during the waits.
        var (t, clock, ads, popup) = TwoSpinsTaken(new DateTime(2026, 12, 31, 23, 57, 0, DateTimeKind.Utc));

        clock.UtcNow = new DateTime(2027, 1, 1, 0, 0, 30, DateTimeKind.Utc);
        t.Driver.Frames(2);
        Assert.Equal("(3/3)", popup.Views.SpinsLeft.Text);
        Spin(t, ads, 0.1);
        t.Driver.Wait(2.5);
        // The count starts again at 1. Carried over from the day before it would be 3, and the
        // wheel would be locked.
        Assert.Equal(1, Prefs(t).GetInt("SpinCount"));
        Assert.True(t.Scene.Service<SpinWheelSchedule>().CanSpin);
        Assert.Equal("(2/3)", popup.Views.SpinsLeft.Text);
    }

    /// <summary>
    /// Whole days are dropped, not added to the hours: 93,900 seconds are 26 hours and 5 minutes,
    /// shown as 02:05:00.
    /// </summary>
    [Theory]
    [InlineData(26 * 3600 + 5 * 60, "02:05:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(23 * 3600 + 59 * 60 + 59, "23:59:59")]
    public void The_countdown_shows_hours_minutes_and_seconds_without_whole_days(int seconds, string text) =>
        Assert.Equal(text, SpinWheelPopup.CountdownText(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void A_clock_set_back_a_day_reads_26_hours_five_minutes_as_02_05_00()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetInt("SpinCount", 3);
        // The stamp is on 11 June, so the next spins come at midnight on the 12th. From 21:55 on
        // the 10th that is 26 hours and 5 minutes away.
        prefs.SetString("Spinwheel", EventStamp.ToText(new DateTime(2026, 6, 11, 9, 0, 0, DateTimeKind.Utc)));
        var (t, _) = Start(new DateTime(2026, 6, 10, 21, 55, 0, DateTimeKind.Utc), prefs);
        RewardFixture.Open(t, "Spinwheel");
        Assert.Equal("02:05:00", Popup(t).Views.SpinsLeft.Text);
        Assert.False(t.Scene.Service<SpinWheelSchedule>().CanSpin);
    }

    [Fact]
    public void Closing_in_the_second_after_a_spin_cancels_the_restart_and_reopening_starts_a_fresh_speed_up()
    {
        var (t, _, ads) = StartWithVideo();
        RewardFixture.Open(t, "Spinwheel");
        t.Driver.Wait(2.5);
        t.Scene.Service<RewardRandom>().Fixed.Enqueue(0.1);
        MenuFixture.Press(t, "Spinwheel", "OnSpinVideoClicked");
        ads.FinishVideo(t.Scene.Service<AdsManager>(), rewarded: true);
        // Slightly shorter than the wait in Spin, to stop while the prize is paid but the idle
        // turning is still waiting to restart.
        t.Driver.Wait(0.1 + SpinWheel.SpinTime + 1.16);
        var popup = Popup(t);
        Assert.True(popup.IsRestartPending);
        RewardFixture.Manager(t).ExitPopUp();
        Assert.False(popup.IsRestartPending);
        Assert.Equal(0f, popup.Views.Wheel.Speed);
        // Longer than the pending restart would have needed, so one that was not cancelled would
        // show up as speed here.
        t.Driver.Wait(2);
        Assert.Equal(0f, popup.Views.Wheel.Speed); // no speed-up came back while closed

        RewardFixture.Open(t, "Spinwheel");
        Assert.True(popup.IsSpeedingUp);
        // Covers the full second of rest and second of speed-up, which shows that reopening starts
        // both from the beginning.
        t.Driver.Wait(2.7);
        Assert.Equal(SpinWheelPopup.IdleSpeed, popup.Views.Wheel.Speed, 3);
        Assert.Equal(1f, popup.Views.Bottom.Alpha, 3);
    }

    [Fact]
    public void The_game_runs_while_the_wheel_is_open_and_homes_sign_shows_while_a_spin_is_left()
    {
        var (t, _) = Start();
        var home = (HomePopup)RewardFixture.Manager(t).HomeScreen!;
        RewardFixture.Open(t, "Home");
        RewardFixture.Open(t, "ShopDiamond");
        RewardFixture.Manager(t).ExitPopUp(); // the shop stopped game time and leaves it stopped under home
        t.Driver.Wait(RewardFixture.Settle);
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        Assert.True(home.Views.SpinBadge.ActiveSelf);
        MenuFixture.Press(t, "Home", "OnSpinwheelClicked");
        // Opening the wheel must set the time scale back to 1 itself, since the shop left it at 0.
        Assert.Equal(1f, t.Scene.Clock.TimeScale);

        Prefs(t).SetInt("SpinCount", 3);
        Prefs(t).SetString("Spinwheel", EventStamp.ToText(Noon));
        // The preferences were written behind the schedule's back, so it has to be told to work
        // out its state again before home's sign can change.
        t.Scene.Service<SpinWheelSchedule>().UpdateTimeToNextSpin();
        t.Driver.Frames(1);
        Assert.False(home.Views.SpinBadge.ActiveSelf);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_spin_count_out_of_range_reads_as_none_used_with_one_warning(int stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetInt("SpinCount", stored);
        // The stamp is one hour old and from the same day, so the count is dropped for being
        // outside 0 to 3 and not for its age.
        prefs.SetString("Spinwheel", EventStamp.ToText(Noon));
        var (t, _) = Start(Noon.AddHours(1), prefs);
        Assert.True(t.Scene.Service<SpinWheelSchedule>().CanSpin);
        RewardFixture.Open(t, "Spinwheel");
        Assert.Equal("(3/3)", Popup(t).Views.SpinsLeft.Text);
        // The count is used at the start, by the schedule and by the popup, yet the warning may
        // come only once.
        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("SpinCount"));
    }

    [Fact]
    public void Idle_frames_with_the_wheel_turning_allocate_nothing()
    {
        var (t, _) = Start();
        Prefs(t).SetInt("vibrate", 0);
        RewardFixture.Open(t, "Spinwheel");
        // Three seconds take the wheel past its speed-up, so the measured frames have it turning
        // at constant speed.
        t.Driver.Wait(3);
        Assert.Equal(0, Allocations.OverFrames(t, 20));
    }
}
