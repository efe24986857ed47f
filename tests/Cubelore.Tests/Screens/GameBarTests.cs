/*
 * Exercises the bar's pause button, its diamond counter and its two tutorial-hidden buttons in a
 * running test game. Tests start a game from the shared fixture, call the bar directly, and run
 * the driver's frames where an animation has to play before the result can be read. Stored
 * diamonds are checked straight after a call and shown diamonds as frames pass, because the
 * counter catches up with the store over time.
 */
using Cubelore.Engine;
using static Cubelore.Tests.Screens.ScreenFixture;

namespace Cubelore.Tests.Screens;

public class GameBarTests
{
    private static readonly string[] Names = { "Home", "Pause", "Continue", "End", "ShopDiamond" };

    /// <summary>
    /// Each row gives the stack before the press, bottom popup first, then the stack and time scale
    /// after it. "Home,ShopDiamond" has the shop on top, so one press leaves "Home" with time still
    /// stopped at 0.
    /// </summary>
    [Theory]
    [InlineData("", "Pause", 0f)]
    [InlineData("Pause", "", 1f)]
    [InlineData("Continue", "End", 1f)] // the last close re-enters the game; the end popup stops time itself
    [InlineData("End", "Home", 1f)]
    [InlineData("ShopDiamond", "", 1f)]
    [InlineData("Home,ShopDiamond", "Home", 0f)]
    public void The_pause_button_opens_pause_or_steps_back_from_the_top_popup(string before, string after, float timeScale)
    {
        var t = Start(Names);
        Open(t, before);
        Bar(t).OnPauseClicked();
        t.Driver.Wait(0.5);
        Assert.Equal(after, Stack(t));
        Assert.Equal(timeScale, t.Scene.Clock.TimeScale);
    }

    [Fact]
    public void Over_the_pause_popup_a_raised_restart_confirmation_is_hidden_first()
    {
        var t = Start(Names);
        Open(t, "Pause");
        // Raised by hand so the first press has a confirmation to hide. That press is used up by
        // it and the popup stays, so emptying the stack takes a second one.
        Popup(t, "Pause").ConfirmUp = true;
        Bar(t).OnPauseClicked();
        t.Driver.Wait(0.5);
        Assert.False(Popup(t, "Pause").ConfirmUp);
        Assert.Equal("Pause", Stack(t));
        Bar(t).OnPauseClicked();
        t.Driver.Wait(0.5);
        Assert.Equal("", Stack(t));
    }

    [Fact]
    public void Over_the_end_popup_its_close_action_runs_before_home_opens()
    {
        var t = Start(Names);
        Open(t, "End");
        Bar(t).OnPauseClicked();
        // No frames run after the click, so the close action and the change from End to Home must
        // both happen inside it.
        Assert.Equal(1, Popup(t, "End").CloseActions);
        Assert.Equal("Home", Stack(t));
    }

    [Fact]
    public void Without_a_pause_popup_the_game_does_not_stay_frozen()
    {
        var t = Start();
        Manager(t).RemovePopup("Pause");
        Bar(t).OnPauseClicked();
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
        // Only the start is matched, since the rest of the message lists the registered popups.
        Assert.Contains(t.Log.Lines, l => l.Message.StartsWith("Unknown popup: Pause (popups: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Spending_stores_at_once_and_counts_the_counter_down_over_0_4_s_of_real_time()
    {
        var t = Start();
        var bar = Bar(t);
        // Adding the difference makes the stored amount exactly 100 whatever the game starts with;
        // from 20 it adds 80.
        Data(t).IncreaseDiamond(100 - Data(t).GetDiamond());
        bar.Counter.SetDiamondText(100);
        // With scaled time stopped, the countdown can only move if it runs on real time.
        t.Scene.Clock.TimeScale = 0f;
        bar.Counter.DecreaseDiamond(30);
        Assert.Equal(70, Data(t).GetDiamond());
        Assert.Equal(100, bar.Counter.ShownDiamond);
        int last = 100;
        for (int i = 0; i < FramesIn(0.2); i++)
        {
            t.Driver.Frames(1);
            Assert.True(bar.Counter.ShownDiamond <= last);
            last = bar.Counter.ShownDiamond;
        }
        // Halfway through the 0.4 s, half of the 30 is gone: 100 - 15 = 85, with 5 allowed either
        // side.
        Assert.InRange(bar.Counter.ShownDiamond, 80, 90);
        t.Driver.Frames(FramesIn(0.25));
        Assert.Equal(70, bar.Counter.ShownDiamond);
        Assert.Equal("70", bar.Counter.DiamondValueText.Text);
    }

    [Fact]
    public void A_grant_stores_at_once_pauses_the_game_and_counts_up_after_the_gems_arrive()
    {
        var t = Start();
        var bar = Bar(t);
        int before = Data(t).GetDiamond();
        bar.Counter.SetDiamondText(before);
        bar.Counter.IncreaseDiamond(100, false, true);
        Assert.Equal(before + 100, Data(t).GetDiamond());
        Assert.True(t.Game.IsPaused);
        t.Driver.Frames(FramesIn(0.95));
        Assert.Equal(before, bar.Counter.ShownDiamond);
        // The count-up takes 0.05 s per gem, so this stops midway; with 10 gems it would be 0.25
        // s.
        t.Driver.Frames(FramesIn(0.05 * bar.Counter.GemCount / 2));
        Assert.InRange(bar.Counter.ShownDiamond, before + 1, before + 99);
        t.Driver.Wait(0.05 * bar.Counter.GemCount);
        Assert.Equal(before + 100, bar.Counter.ShownDiamond);
        Assert.False(t.Game.IsPaused);
        Assert.Contains(Cubelore.Services.SoundNames.BuyDiamond, t.Sound.Played);
    }

    [Fact]
    public void The_tutorial_takes_the_shop_and_pause_buttons_away_and_its_end_brings_them_back()
    {
        var t = Start();
        var bar = Bar(t);
        var shop = bar.Views.ShopButton!.Node.GetRequired<RectTransform>();
        var pause = bar.Views.PauseButton!.Node.GetRequired<RectTransform>();
        // Read before the tutorial starts, because StartTutorial moves the anchors at once, while
        // FinishTutorial needs time to bring them back.
        var (shopRest, pauseRest) = (shop.AnchorMin, pause.AnchorMin);
        bar.StartTutorial();
        Assert.True(shop.AnchorMin.X < shopRest.X - 0.9f && pause.AnchorMin.X > pauseRest.X + 0.9f);
        bar.FinishTutorial();
        t.Driver.Wait(0.5);
        Assert.Equal(shopRest, shop.AnchorMin);
        Assert.Equal(pauseRest, pause.AnchorMax);
    }
}
