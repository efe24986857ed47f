/*
 * Checks how a single screen enters and leaves: the background fade, the panel slide, when the
 * canvas is switched off, and the interstitial request made on leaving. The tests step a started
 * game by exact frame counts, so each assert lands on a chosen side of an animation's end. Most go
 * through the ScreenStack as the game does; a few call the popup or ScreenTransitions directly to
 * reach a case by itself.
 */
using System.Numerics;
using Cubelore.Screens;
using static Cubelore.Tests.Screens.ScreenFixture;

namespace Cubelore.Tests.Screens;

public class ScreenTests
{
    [Fact]
    public void An_animated_entry_fades_the_background_in_0_15_s_and_slides_the_panel_home_in_0_3_s_on_real_time()
    {
        var t = Start("Pause");
        var popup = Popup(t, "Pause");
        // Stopped game time proves that the entry runs on real time, as it must when a popup
        // freezes the game.
        t.Scene.Clock.TimeScale = 0f;
        Manager(t).LoadPopup("Pause");
        // The checks fall at 6, 12 and 21 frames, or 0.1, 0.2 and 0.35 s: during the fade, after
        // the fade but during the slide, and after both.
        t.Driver.Frames(FramesIn(0.1));
        Assert.InRange(popup.Background!.Alpha, 0.01f, popup.Alpha - 0.01f);
        Assert.NotEqual(popup.RestAnchorMin, popup.MovablePanel!.AnchorMin);
        t.Driver.Frames(FramesIn(0.1));
        Assert.Equal(popup.Alpha, popup.Background.Alpha);
        Assert.Equal(0, popup.FinishedIn);
        t.Driver.Frames(FramesIn(0.15));
        Assert.Equal(popup.RestAnchorMin, popup.MovablePanel.AnchorMin);
        Assert.Equal(popup.RestAnchorMax, popup.MovablePanel.AnchorMax);
        Assert.Equal(1, popup.FinishedIn);
    }

    [Fact]
    public void An_animated_exit_disables_the_canvas_after_0_45_s()
    {
        var t = Start("Pause");
        var popup = Popup(t, "Pause");
        Open(t, "Pause");
        Manager(t).ExitPopUp();
        Assert.False(popup.IsShowing);
        // 24 frames are 0.4 s, when the panel is already a full parent height up but the canvas is
        // still on. Four more make about 0.467 s, past the 0.45 s end.
        t.Driver.Frames(FramesIn(0.4));
        Assert.True(popup.Canvas.Enabled);
        Assert.True(popup.MovablePanel!.AnchorMin.Y >= popup.RestAnchorMin.Y + 1f - 1e-4f, "the panel has left by the top");
        t.Driver.Frames(FramesIn(0.07));
        Assert.False(popup.Canvas.Enabled);
    }

    [Fact]
    public void A_screen_opened_again_in_the_last_moments_of_its_exit_stays_visible()
    {
        var t = Start("Pause");
        var popup = Popup(t, "Pause");
        Open(t, "Pause");
        Manager(t).ExitPopUp();
        // the last frame before the exit's end: the background is fading out, the canvas still enabled
        t.Driver.Frames(FramesIn(0.45));
        Assert.True(popup.Canvas.Enabled);
        Assert.True(popup.Background!.Alpha < popup.Alpha);
        // The old exit is a few hundredths of a second from switching the canvas off. Reopening
        // has to cancel that, or the new popup would vanish; the 0.6 s wait outlasts both the old
        // exit and the new entry.
        Manager(t).LoadPopup("Pause");
        t.Driver.Wait(0.6);
        Assert.True(popup.IsShowing);
        Assert.True(popup.Canvas.Enabled);
        Assert.Equal(popup.Alpha, popup.Background.Alpha);
        Assert.Equal("Pause", Stack(t));
    }

    [Fact]
    public void An_exit_without_animation_moves_the_panel_off_screen_and_keeps_the_canvas()
    {
        var t = Start("Pause");
        var popup = Popup(t, "Pause");
        Open(t, "Pause");
        // Called on the popup itself, so the stack takes no part and only the screen's own exit is
        // tested. The panel ends one parent size away on both axes.
        popup.OnExit(false);
        t.Driver.Wait(0.6);
        Assert.True(popup.Canvas.Enabled);
        Assert.Equal(popup.RestAnchorMin + Vector2.One, popup.MovablePanel!.AnchorMin);
        Assert.Equal(popup.RestAnchorMax + Vector2.One, popup.MovablePanel.AnchorMax);
    }

    [Fact]
    public void An_interstitial_after_a_screen_is_asked_for_once_and_never_runs_the_game_under_a_popup()
    {
        var t = Start("Pause", "Record");
        var popup = Popup(t, "Record");
        Bar(t).OnPauseClicked(); // the bar's pause freezes the game under the pause popup
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        // Without a request this must do nothing, and above all not restart the clock that the
        // pause popup stopped.
        popup.ShowInterToGame();
        Assert.Equal(0f, t.Scene.Clock.TimeScale);

        popup.AskForInterstitial();
        popup.ShowInterToGame(); // no interstitial is ready: the request ends at once
        Assert.False(popup.IsPrepareToShowInter);
        Assert.Equal(0f, t.Scene.Clock.TimeScale); // pause still holds the game

        Manager(t).ExitPopUp();
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
    }

    [Fact]
    public void Slides_move_the_anchors_one_parent_size_towards_the_side()
    {
        var t = Start();
        var rect = UiFactory.Rect(UiFactory.Canvas(t.Scene, "SlideTest", 50), "Panel", Vector2.Zero, new Vector2(200, 200));
        var rest = rect.AnchorMin;
        bool arrived = false;
        ScreenTransitions.Show(rect, SlideDirection.Left, rest, rest, () => arrived = true, null, Engine.Tweening.Ease.Linear, 0.3f);
        // The start position is set during the call, before any frame, so the panel is not drawn
        // at rest first.
        Assert.Equal(rest + new Vector2(-1, 0), rect.AnchorMin);
        t.Driver.Wait(0.35);
        Assert.True(arrived);
        Assert.Equal(rest, rect.AnchorMax);

        bool left = false;
        // The last two times add up to 0.4 s: the callback has not run after 18 frames (0.3 s) but
        // has by 0.45 s.
        ScreenTransitions.Hide(rect, SlideDirection.Bottom, rest, rest, () => left = true, Engine.Tweening.Ease.Linear, null, 0.1f, 0.3f);
        t.Driver.Frames(FramesIn(0.3));
        Assert.False(left);
        t.Driver.Wait(0.15);
        Assert.True(left);
        Assert.Equal(rest + new Vector2(0, -1), rect.AnchorMin);
        // Hiding only moves the panel; the node stays active.
        Assert.True(rect.Node.ActiveSelf);
    }
}
