/*
 * Follows the game screen from a new game's first overlay, either the start-from picker or the tap
 * prompt, into play. It also covers the touch panel, the return from the last popup and the
 * opening of Home on the first entry. Tests about the overlays go through NewGame, which fills the
 * preference store before the game starts; the others begin from an ordinary started game. Overlay
 * state changes within a call, while fades need driver frames, so checks on faded nodes come after
 * a wait.
 */
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Screens;
using Cubelore.Services;
using static Cubelore.Tests.Screens.ScreenFixture;

namespace Cubelore.Tests.Screens;

public class GameScreenTests
{
    /// <summary>A new game (no stored one) with the given best number, waiting at its first overlay.</summary>
    private static TestGame NewGame(double highNum, int diamonds = 0)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        // Written in the invariant culture so the stored text is the same on every machine's
        // locale.
        prefs.SetString("highNumberClassic", highNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        prefs.SetInt("diamond", diamonds);
        var t = WithPopups(TestGame.Start(prefs: prefs, tapToPlay: false), "ShopDiamond", "Pause");
        t.Driver.Wait(0.4);
        // The result is dropped on purpose: it empties the recent events, so a test that takes
        // them later sees its own and not those of the start.
        t.Scene.Service<TrackingManager>().TakeRecent();
        return t;
    }

    /// <summary>
    /// The limit is inclusive: a best of exactly 2048 brings the picker, and touch is off while it
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(1024, GameOverlay.TapToPlay, true)]
    [InlineData(2048, GameOverlay.StartFrom, false)]
    public void A_new_game_offers_the_start_from_picker_once_2048_has_been_reached(double highNum, GameOverlay shown, bool touchOn)
    {
        var t = NewGame(highNum);
        var game = Game(t);
        Assert.Equal(PlayState.TouchToPlay, t.Game.Round.State);
        Assert.Equal(shown, game.Overlay);
        Assert.Equal(shown == GameOverlay.StartFrom, game.IsStartFromShowing());
        Assert.Equal(touchOn, game.IsTouchOn);
    }

    /// <summary>
    /// The options run 2, 1024, 2048 and upwards, so a best of 2048 shows three and 8192 shows
    /// five.
    /// </summary>
    [Theory]
    [InlineData(2048, 3)]
    [InlineData(8192, 5)]
    public void Options_above_the_best_number_are_hidden_and_the_first_is_always_shown(double highNum, int shown)
    {
        var game = Game(NewGame(highNum));
        for (int i = 0; i < game.Views.OptionBlocks.Length; i++)
            Assert.Equal(i < shown, game.Views.OptionBlocks[i].Node.ActiveSelf);
        Assert.Equal("2", game.Views.OptionBlocks[0].NumberText!.Text);
        Assert.Equal("1024", game.Views.OptionBlocks[1].NumberText!.Text);
    }

    [Fact]
    public void The_pause_button_closes_the_picker_and_the_game_starts_from_the_first_option_for_free()
    {
        var t = NewGame(4096, diamonds: 40);
        var game = Game(t);
        game.StartFromElementClicked(2);
        // A block's index is its power of two, so 11 is the 2048 of the third option. Clicking an
        // option changes the preview before anything is paid.
        Assert.Equal(11, t.Game.Shots.Preview!.Index);
        // With the picker up, the press goes to the picker and not to the Pause popup, so the
        // stack stays empty and time keeps running. The preview falls back from index 11 to 1, the
        // free 2.
        Bar(t).OnPauseClicked();
        Assert.Equal("", Stack(t));
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
        Assert.Equal(GameOverlay.TapToPlay, game.Overlay);
        Assert.Equal(1, t.Game.Shots.Preview.Index);
        Assert.Equal(1, t.Game.Round.HighestIndex);
        Assert.Equal(40, Data(t).GetDiamond());
        Assert.True(game.IsTouchOn);
        Assert.Contains(t.Scene.Service<TrackingManager>().TakeRecent(), e => e.Name == "start_from_0");
        // The overlay has already changed to TapToPlay, but the picker's node stays active until
        // its fade ends.
        t.Driver.Wait(0.35);
        Assert.False(game.Views.StartFrom.Node.ActiveSelf);
    }

    [Fact]
    public void A_paid_option_is_stored_at_once_and_the_game_starts_from_its_block()
    {
        var t = NewGame(2048, diamonds: 150);
        var game = Game(t);
        game.StartFromElementClicked(1);
        Assert.True(game.Views.Price!.Node.ActiveSelf);
        Assert.Equal("100", game.Views.Price.Text);
        Assert.False(game.Views.FreeLabel!.ActiveSelf);
        game.OnStartClicked();
        // 150 less the price of 100. No frames run after the click, so payment, starting block and
        // saved game must all be done within it.
        Assert.Equal(50, Data(t).GetDiamond());
        Assert.Equal(10, t.Game.Round.HighestIndex);
        Assert.Equal(10, t.Game.Shots.Preview!.Index);
        Assert.NotEqual("", Data(t).GetGameData());
        Assert.Equal(GameOverlay.TapToPlay, game.Overlay);
    }

    [Fact]
    public void Too_few_diamonds_open_the_shop_and_change_nothing_else()
    {
        // One diamond short of the price of 100, which puts the refusal right at its edge.
        var t = NewGame(2048, diamonds: 99);
        var game = Game(t);
        game.StartFromElementClicked(1);
        game.OnStartClicked();
        Assert.Equal("ShopDiamond", Stack(t));
        Assert.Equal(99, Data(t).GetDiamond());
        Assert.Equal(GameOverlay.StartFrom, game.Overlay);
        Assert.True(game.Views.StartFrom.Node.ActiveSelf);
    }

    [Fact]
    public void The_first_tap_starts_play_when_the_overlay_has_faded_and_ignores_taps_meanwhile()
    {
        var t = NewGame(0);
        var game = Game(t);
        t.Driver.Down(2);
        t.Driver.Up(2);
        Assert.False(game.IsTouchOn);
        // The fade is still running at 0.1 s and over by 0.25 s, so play must begin between these
        // two checks.
        t.Driver.Frames(FramesIn(0.1));
        Assert.Equal(PlayState.TouchToPlay, t.Game.Round.State);
        t.Driver.Frames(FramesIn(0.15));
        Assert.Equal(PlayState.Playing, t.Game.Round.State);
        Assert.True(game.IsTouchOn);
        Assert.False(game.Views.TapToPlay.Node.ActiveSelf);
        // The tap that starts play must not also shoot a block.
        Assert.Null(t.Game.Shots.InFlight);
        Assert.Contains(SoundNames.TapToPlay, t.Sound.Played);
    }

    [Fact]
    public void The_touch_panel_hands_board_touches_to_the_play_controller_only_while_it_is_on()
    {
        var t = TestGame.Start();
        var game = Game(t);
        // The same shot is made twice, so only the panel's state can explain why the cell stays
        // empty first and is filled later.
        game.DisableTouch();
        t.Driver.Shoot(2);
        Assert.Null(t.Game.View.BlockAt(2, 0));
        game.ActiveTouch();
        t.Driver.Shoot(2);
        Assert.NotNull(t.Game.View.BlockAt(2, 0));
    }

    [Fact]
    public void Closing_the_last_popup_lets_the_game_run_and_shows_the_stored_diamonds()
    {
        var t = Start("Pause");
        Open(t, "Pause");
        // Stopped by hand, so the 1 read below can only come from closing the popup.
        t.Scene.Clock.TimeScale = 0f;
        // This changes the store alone; the counter has to pick up the new amount when the popup
        // closes.
        Data(t).IncreaseDiamond(25);
        Manager(t).ExitPopUp();
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
        Assert.Equal(Data(t).GetDiamond(), Bar(t).Counter.ShownDiamond);
        Assert.True(Game(t).IsTouchOn);
    }

    [Fact]
    public void The_first_entry_after_the_tutorial_opens_home_and_later_entries_do_not()
    {
        var t = Start("Home");
        var game = Game(t);
        // Set back to 0 so that the next OnEnter counts as the first entry.
        game.EntryCount = 0;
        game.OnEnter(false);
        Assert.Equal("Home", Stack(t));
        Manager(t).ExitPopUp();
        t.Driver.Wait(0.5);
        Assert.Equal("", Stack(t));
        // OnEnter makes it 1, and closing the last popup enters the game again and makes it 2,
        // this time without opening Home.
        Assert.Equal(2, game.EntryCount);
    }
}
