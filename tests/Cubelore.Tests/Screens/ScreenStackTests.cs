/*
 * Checks the stack of popups over the game: opening, closing, refusing and closing all, with the
 * pause, time scale, input shield, draw order and notifications that go with them. Most tests use
 * ScreenFixture to start a game with TestPopup instances under the given names, act through the
 * ScreenStack, and let frames pass so that animations and the shield can end. State that changes
 * at once is asserted before any frame, the rest after a wait. The later tests cover the timers
 * that decide when an ad break or a rating prompt may come.
 */
using Cubelore.Engine;
using Cubelore.Screens;
using Cubelore.Services;
using static Cubelore.Tests.Screens.ScreenFixture;

namespace Cubelore.Tests.Screens;

public class ScreenStackTests
{
    [Fact]
    public void Opening_a_popup_that_is_showing_leaves_one_on_the_stack()
    {
        var t = Start("Pause");
        Manager(t).LoadPopup("Pause");
        // The second call comes with no frame in between, while the first opening is still under
        // way. It must neither stack a duplicate nor run the entry again.
        Manager(t).LoadPopup("Pause");
        Assert.Equal("Pause", Stack(t));
        Assert.Equal(1, Popup(t, "Pause").Enters);
    }

    [Fact]
    public void A_popup_stacks_over_another_and_closing_both_returns_to_the_running_game()
    {
        var t = Start("Home", "ShopDiamond");
        var m = Manager(t);
        Open(t, "Home");
        // Frozen by hand so the asserts can tell which closing restores time: closing ShopDiamond
        // must leave 0, and closing Home, the last popup, must set 1.
        t.Scene.Clock.TimeScale = 0f;
        Open(t, "ShopDiamond");
        Assert.Equal("Home,ShopDiamond", Stack(t));
        Assert.True(Popup(t, "ShopDiamond").Canvas.SortingOrder > Popup(t, "Home").Canvas.SortingOrder);
        Assert.True(Popup(t, "Home").Canvas.Enabled);
        Assert.True(t.Game.IsPaused);
        Assert.False(m.IsInGame);

        m.ExitPopUp();
        t.Driver.Wait(0.5);
        Assert.Equal("Home", Stack(t));
        // Closing takes only the top popup. Home stayed enabled underneath and was never exited,
        // so it needs no new entry.
        Assert.Equal(0, Popup(t, "Home").Exits);
        Assert.True(t.Game.IsPaused);
        Assert.Equal(0f, t.Scene.Clock.TimeScale);

        m.ExitPopUp();
        t.Driver.Wait(0.5);
        Assert.Equal("", Stack(t));
        Assert.Equal("", m.CurrentPopupName());
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
        Assert.False(t.Game.IsPaused);
        Assert.True(m.IsInGame);
        Assert.False(Popup(t, "Home").Canvas.Enabled);
        Assert.False(Popup(t, "ShopDiamond").Canvas.Enabled);
    }

    [Fact]
    public void Closing_with_no_popup_logs_the_warning_and_changes_nothing()
    {
        var t = Start();
        var m = Manager(t);
        m.ExitPopUp();
        m.ExitPopUpAll();
        t.Driver.Frames(1);
        // Each of the two calls logs the warning once, and neither raises the shield or touches
        // the pause.
        Assert.Equal(2, t.Log.Count("NO CURRENT POP-UP"));
        Assert.False(m.IsShieldOn);
        Assert.True(m.IsInGame);
        Assert.False(t.Game.IsPaused);
        Assert.Equal("", m.CurrentPopupName());
    }

    [Fact]
    public void An_unknown_name_is_one_error_naming_the_popups_and_leaves_no_shield_and_no_pause()
    {
        var t = Start();
        var m = Manager(t);
        m.LoadPopup("NoSuchPopup");
        // Assert.Single fails on zero or several matches, so the error must be logged exactly
        // once. The line also lists the registered names, which makes a mistyped one easy to spot.
        var line = Assert.Single(t.Log.Lines, l => l.Message.StartsWith("Unknown popup: NoSuchPopup", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("(popups: ", line.Message, StringComparison.Ordinal);
        Assert.All(new[] { "Home", "Pause", "ShopDiamond", "Continue", "End" }, name => Assert.Contains(name, line.Message, StringComparison.Ordinal));
        Assert.False(m.IsShieldOn);
        Assert.False(m.IsBusy);
        Assert.False(t.Game.IsPaused);
        Assert.True(m.IsInGame);
        Assert.Empty(m.ShowingPopups);
    }

    [Fact]
    public void Closing_all_runs_every_exit_hides_the_lower_popups_at_once_and_the_top_one_after_its_exit()
    {
        var t = Start("Home", "Pause", "ShopDiamond");
        var m = Manager(t);
        Open(t, "Home,Pause,ShopDiamond");
        m.ExitPopUpAll();
        // No frame has passed yet: the lower canvases go dark immediately, and all three exits
        // have already run. Only the top popup still animates, behind the shield.
        Assert.False(Popup(t, "Home").Canvas.Enabled);
        Assert.False(Popup(t, "Pause").Canvas.Enabled);
        Assert.Equal((1, 1, 1), (Popup(t, "Home").Exits, Popup(t, "Pause").Exits, Popup(t, "ShopDiamond").Exits));
        Assert.All(new[] { "Home", "Pause", "ShopDiamond" }, name => Assert.False(Popup(t, name).IsShowing));
        Assert.True(m.IsShieldOn);
        t.Driver.Wait(0.45);
        Assert.Empty(m.ShowingPopups);
        Assert.False(Popup(t, "ShopDiamond").Canvas.Enabled);
        Assert.False(m.IsShieldOn);
        Assert.False(t.Game.IsPaused);
        Assert.True(m.IsInGame);
    }

    [Fact]
    public void Each_screen_hears_its_entry_suspension_resumption_and_exit_in_order()
    {
        var t = Start("Home", "Pause", "ShopDiamond");
        var m = Manager(t);
        var heard = new List<string>();
        // The manager's events show the order across all screens, which the popups' own Heard
        // lists cannot show.
        m.Entering += e => heard.Add($"enter {e.Name} over {e.Over?.Node.Name}");
        m.Exiting += e => heard.Add($"exit {e.Name} ({e.Cause})");
        m.Suspending += e => heard.Add($"suspend {e.Name} by {e.By.Node.Name}");
        m.Resuming += e => heard.Add($"resume {e.Name} after {e.After.Node.Name}");

        Open(t, "Home,ShopDiamond");
        m.ExitPopUp();
        t.Driver.Wait(0.5);
        Open(t, "Pause");
        m.ExitPopUpAll();
        t.Driver.Wait(0.5);

        // The covered screen is suspended before the new one enters, and a popup exits before the
        // one below resumes. Closing all runs from the top down and skips resuming Home, which is
        // itself leaving; the game resumes once, after Pause, the former top.
        Assert.Equal(new[]
        {
            "suspend Game by Home", "enter Home over Game",
            "suspend Home by ShopDiamond", "enter ShopDiamond over Home",
            "exit ShopDiamond (Close)", "resume Home after ShopDiamond",
            "suspend Home by Pause", "enter Pause over Home",
            "exit Pause (All)", "exit Home (All)", "resume Game after Pause",
        }, heard);
        // Home's own view of the same run. Its entry is missing because TestPopup counts entries
        // in Enters and does not write them to Heard.
        Assert.Equal(new[] { "suspend by ShopDiamond", "resume after ShopDiamond", "suspend by Pause", "exiting All" }, Popup(t, "Home").Heard);
    }

    [Fact]
    public void A_refused_exit_keeps_the_popup_and_changes_nothing_but_closing_all_cannot_be_refused()
    {
        var t = Start("Home", "ShopDiamond");
        var m = Manager(t);
        Open(t, "Home,ShopDiamond");
        // This handler refuses every exit, including those of ExitPopUpAll, so the empty stack at
        // the end proves that the refusal is ignored there.
        m.Exiting += e => e.Refuse();
        float scale = t.Scene.Clock.TimeScale;

        // Both refusable causes are tried, Close here and Back on the next line. A refusal must
        // come before any side effect: no shield, no OnExit, no change to time or pause.
        Assert.False(m.TryExitPopUp(ExitCause.Close));
        m.Back();
        Assert.Equal("Home,ShopDiamond", Stack(t));
        Assert.False(m.IsShieldOn);
        Assert.Equal(0, Popup(t, "ShopDiamond").Exits);
        Assert.True(Popup(t, "ShopDiamond").IsShowing);
        Assert.Equal(scale, t.Scene.Clock.TimeScale);
        Assert.True(t.Game.IsPaused);

        m.ExitPopUpAll();
        t.Driver.Wait(0.5);
        Assert.Equal("", Stack(t));
        Assert.False(t.Game.IsPaused);
    }

    [Fact]
    public void Home_under_the_shop_hears_its_exit_when_everything_closes()
    {
        // Uses the menus of MenuFixture and not test popups, so the real home screen has to be
        // hidden while it lies under the shop.
        var t = MenuFixture.Start();
        var home = Manager(t).HomeScreen!;
        MenuFixture.Open(t, "Home");
        MenuFixture.Press(t, "Home", "OnShopClicked");
        t.Driver.Wait(0.5);
        Assert.Equal("Home,ShopDiamond", Stack(t));
        Manager(t).ExitPopUpAll();
        t.Driver.Wait(0.5);
        Assert.False(home.IsShowing);
        Assert.False(home.Canvas.Enabled);
    }

    [Fact]
    public void The_shield_blocks_touches_for_0_4_s_of_real_time_after_an_opening_and_a_closing()
    {
        var t = Start("Pause");
        var m = Manager(t);
        var board = t.Driver.ColumnPoint(2);
        // With game time stopped, the shield can only end if it counts real time.
        t.Scene.Clock.TimeScale = 0f;
        m.LoadPopup("Pause");
        Assert.True(m.IsShieldOn);
        Assert.True(m.IsBusy);
        // FramesIn rounds down: 0.38 s gives 22 frames (about 0.367 s) and the next 0.07 s gives
        // 4, so the two checks fall at about 0.367 s and 0.433 s, either side of 0.4 s.
        t.Driver.Frames(FramesIn(0.38));
        Assert.True(m.IsShieldOn);
        Assert.IsNotType<PanelTouch>(t.Scene.Input.HitTest(board));
        t.Driver.Frames(FramesIn(0.07));
        Assert.False(m.IsShieldOn);
        Assert.False(m.IsBusy);

        m.ExitPopUp();
        Assert.True(m.IsShieldOn);
        t.Driver.Frames(FramesIn(0.38));
        Assert.True(m.IsShieldOn);
        t.Driver.Frames(FramesIn(0.07));
        Assert.False(m.IsShieldOn);
        t.Driver.Wait(0.1); // the popup's own exit ends at 0.45 s, its canvas with it
        Assert.IsType<PanelTouch>(t.Scene.Input.HitTest(board));
    }

    [Fact]
    public void Draw_order_puts_each_new_popup_above_the_last_the_top_bar_above_popups_and_the_shield_above_all()
    {
        var t = Start("Home", "Pause", "ShopDiamond");
        Open(t, "Home,Pause,ShopDiamond");
        int home = Popup(t, "Home").Canvas.SortingOrder, pause = Popup(t, "Pause").Canvas.SortingOrder, shop = Popup(t, "ShopDiamond").Canvas.SortingOrder;
        int bar = Bar(t).Node.GetRequired<Canvas>().SortingOrder;
        // The shield's canvas sits on its parent node, so the order is read from there.
        int shield = Manager(t).Shield!.Node.Parent!.GetRequired<Canvas>().SortingOrder;
        Assert.True(home < pause && pause < shop && shop < bar && bar < shield, $"{home} {pause} {shop} {bar} {shield}");
    }

    [Fact]
    public void The_back_key_does_nothing_whatever_is_showing()
    {
        var t = Start("Pause");
        var back = t.Scene.Service<BackKey>();
        // Pressed once with nothing showing and once over a popup. In neither case may the key
        // open, close or pause anything.
        back.Press();
        t.Driver.Frames(2);
        Assert.Equal("", Stack(t));
        Assert.Equal(1f, t.Scene.Clock.TimeScale);

        Open(t, "Pause");
        back.Press();
        t.Driver.Frames(2);
        Assert.Equal("Pause", Stack(t));
        Assert.Equal(0, Popup(t, "Pause").Exits);
    }

    /// <summary>
    /// With a cooldown of 300 the timer is capped at 300 - 20 = 280: 295 drops to 280, while 100 is
    /// already further away and stays.
    /// </summary>
    [Theory]
    [InlineData(295f, 280f)]
    [InlineData(100f, 100f)]
    public void A_booster_use_keeps_any_ad_break_20_s_away(float before, float after)
    {
        var t = Start();
        var m = Manager(t);
        t.Scene.Service<RemoteConfig>().Set(RemoteConfig.AdBreakCooldownTimeKey, 300);
        // A break that was already requested must be withdrawn too, or it could still come right
        // after the booster.
        t.Game.Prompts.AdBreakRequested = true;
        t.Timers.DurationFromAdBreak = before;
        t.Timers.AfterUseBooster();
        Assert.Equal(after, t.Timers.DurationFromAdBreak);
        Assert.False(t.Game.Prompts.AdBreakRequested);
    }

    [Theory]
    [InlineData(300f, false)]
    [InlineData(300.5f, true)]
    public void An_ad_break_needs_strictly_more_than_the_cooldown(float since, bool expected)
    {
        var t = Start();
        var m = Manager(t);
        t.Scene.Service<RemoteConfig>().Set(RemoteConfig.AdBreakCooldownTimeKey, 300);
        t.Timers.DurationFromAdBreak = since;
        Assert.Equal(expected, t.Timers.CanShowAdBreak());
        // A long rest blocks the break whatever the timer says. The 300.5 case shows this, as it
        // was allowed a line earlier.
        t.Game.Flow.Idle.IsLongRest = true;
        Assert.False(t.Timers.CanShowAdBreak());
    }

    /// <summary>
    /// Unlike the ad break, the rating prompt is allowed at exactly its cooldown: 1200 passes and
    /// 1199.5 does not. A player who has rated is not asked, even at 1200.
    /// </summary>
    [Theory]
    [InlineData(1200f, false, true)]
    [InlineData(1199.5f, false, false)]
    [InlineData(1200f, true, false)]
    public void A_rating_prompt_may_come_once_the_cooldown_is_reached_unless_rated(float since, bool rated, bool expected)
    {
        var t = Start();
        var m = Manager(t);
        t.Scene.Service<RemoteConfig>().Set(RemoteConfig.RatingCooldownTimeKey, 1200);
        if (rated) Data(t).Rate();
        t.Timers.DurationFromRating = since;
        Assert.Equal(expected, t.Timers.CanShowRating());
    }

    [Fact]
    public void The_timers_run_on_game_time_once_the_tutorial_is_finished()
    {
        // With the tutorial unfinished, a second of play must leave both timers exactly where they
        // were.
        var fresh = WithPopups(TestGame.Start(finishTutorial: false));
        var m = Manager(fresh);
        float adBreak = fresh.Timers.DurationFromAdBreak, rating = fresh.Timers.DurationFromRating;
        fresh.Driver.Wait(1);
        Assert.Equal((adBreak, rating), (fresh.Timers.DurationFromAdBreak, fresh.Timers.DurationFromRating));

        var t = Start();
        m = Manager(t);
        t.Timers.DurationFromAdBreak = 0;
        t.Timers.ResetRatingTime();
        // 60 frames are one second. The range leaves room for the rounding of 60 float additions.
        t.Driver.Frames(60);
        Assert.InRange(t.Timers.DurationFromAdBreak, 0.99f, 1.01f);
        Assert.InRange(t.Timers.DurationFromRating, 0.99f, 1.01f);
        // Another 60 frames at time scale 0 add nothing, which shows that the timer follows game
        // time and not real time.
        t.Scene.Clock.TimeScale = 0f;
        t.Driver.Frames(60);
        Assert.InRange(t.Timers.DurationFromAdBreak, 0.99f, 1.01f);
    }

    [Fact]
    public void The_rating_timer_starts_at_its_cooldown_so_the_first_prompt_does_not_wait()
    {
        var t = Start();
        // The timer starts at or above its cooldown, which is enough because the rating check
        // accepts equality.
        Assert.True(t.Timers.DurationFromRating >= t.Scene.Service<RemoteConfig>().RatingCooldownTime);
    }
}
