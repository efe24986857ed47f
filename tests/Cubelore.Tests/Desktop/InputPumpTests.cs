using System.Numerics;
using Cubelore.Desktop.Window;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Screens;
using Raylib_cs;

namespace Cubelore.Tests.Desktop;

/// <summary>
/// The window's input is taken as events between frames: a press and release that both come before
/// the next frame still reach the game, through the letterbox and the key map.
/// </summary>
public sealed class InputPumpTests
{
    /// <summary>A window twice as wide as the game's shape: bars left and right.</summary>
    private static Letterbox WideWindow(TestGame game, out float barWidth)
    {
        var size = game.Scene.Input.ScreenSize / 4;
        var box = Letterbox.Fit(new Vector2(size.X * 2, size.Y), game.Scene.Input.ScreenSize);
        barWidth = box.X;
        return box;
    }

    private static Vector2 ToWindow(Letterbox box, Vector2 virtualPoint) => new Vector2(box.X, box.Y) + virtualPoint / box.Scale;

    private static void Deliver(InputPump pump, TestGame game, Letterbox box, Vector2 pointer) =>
        pump.Deliver(game.Scene.Input, box, pointer, game.App, (_, _) => { });

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_click_inside_one_frame_shoots(int column)
    {
        var game = TestGame.Start();
        var box = WideWindow(game, out _);
        var at = ToWindow(box, game.Driver.ColumnPoint(column));
        var pump = new InputPump();
        pump.Button(true, at);
        pump.Button(false, at);
        Deliver(pump, game, box, at);
        game.Driver.Frames(1);
        Assert.NotNull(game.Game.Shots.InFlight);
        game.Driver.RunUntilSettled();
        Assert.NotNull(game.Game.View.BlockAt(column, 0));
    }

    [Fact]
    public void The_window_maps_keys_through_the_players_keys_and_a_waiting_page_takes_a_key_first()
    {
        var game = TestGame.Start();
        var box = WideWindow(game, out _);
        var pump = new InputPump();
        game.App.KeyBindings.Assign(Cubelore.Progress.KeyAction.Shoot, "J");
        var taken = new List<string>();
        game.Scene.Service<Cubelore.Screens.KeyCapture>().Taker = k => { taken.Add(k); return k == "Keypad 2"; };
        // the waiting page takes Keypad 2; J now shoots (into the column the pad's press aimed at)
        pump.Key(new KeyPress(KeyboardKey.Kp2));
        pump.Pad(PadButton.Right);
        pump.Key(new KeyPress(KeyboardKey.J));
        Deliver(pump, game, box, Vector2.Zero);
        game.Driver.Frames(1);
        Assert.Equal(new[] { "Keypad 2", "J" }, taken);
        Assert.NotNull(game.Game.Shots.InFlight);
        game.Driver.RunUntilSettled();
        Assert.NotNull(game.Game.View.BlockAt(2, 0));
    }

    [Fact]
    public void Key_taps_inside_one_frame_choose_a_column_and_shoot()
    {
        var game = TestGame.Start();
        var box = WideWindow(game, out _);
        var pump = new InputPump();
        // two polls' worth of presses, every key released again before the frame
        pump.Key(new KeyPress(KeyboardKey.Four));
        pump.Key(new KeyPress(KeyboardKey.Space));
        Deliver(pump, game, box, Vector2.Zero);
        game.Driver.Frames(1);
        Assert.NotNull(game.Game.Shots.InFlight);
        game.Driver.RunUntilSettled();
        Assert.NotNull(game.Game.View.BlockAt(3, 0));
    }

    [Fact]
    public void A_press_on_the_bars_is_not_a_press_in_the_game()
    {
        var game = TestGame.Start();
        var box = WideWindow(game, out float bar);
        var onBar = new Vector2(bar / 2, box.Height / 2);
        var pump = new InputPump();
        pump.Button(true, onBar);
        // dragged into the game and released there: still nothing, the press did not start in it
        pump.Button(false, ToWindow(box, game.Driver.ColumnPoint(2)));
        Deliver(pump, game, box, ToWindow(box, game.Driver.ColumnPoint(2)));
        game.Driver.Frames(1);
        Assert.Null(game.Game.Shots.InFlight);
        Assert.False(game.Scene.Input.IsPointerDown);
    }

    [Fact]
    public void The_button_state_at_each_poll_gives_presses_where_events_cannot_be_had()
    {
        var game = TestGame.Start();
        var box = WideWindow(game, out _);
        var at = ToWindow(box, game.Driver.ColumnPoint(1));
        var pump = new InputPump();
        // polls between two frames: down at one, up at the next, the same state again at a third
        pump.ButtonState(true, at);
        pump.ButtonState(false, at);
        pump.ButtonState(false, at);
        Deliver(pump, game, box, at);
        game.Driver.Frames(1);
        Assert.NotNull(game.Game.Shots.InFlight);
    }
    private static int AimedColumn(TestGame game) => ((KeyIntents)game.Scene.Input.Intents!).Column;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_arrow_or_d_pad_button_aims_again_and_again_until_it_is_let_go(bool pad)
    {
        var game = TestGame.Start();
        var box = WideWindow(game, out _);
        var pump = new InputPump();
        pump.Key(new KeyPress(KeyboardKey.Five));
        if (pad) pump.Pad(PadButton.Left);
        else pump.Key(new KeyPress(KeyboardKey.Left));
        Deliver(pump, game, box, Vector2.Zero);
        // the press's frame, 0.4 s to the first repeat and 8 frames to the second
        game.Driver.Frames(1 + 24 + 8);
        Assert.Equal(1, AimedColumn(game));
        if (pad) pump.PadUp(PadButton.Left);
        else pump.KeyUp(KeyboardKey.Left);
        Deliver(pump, game, box, Vector2.Zero);
        game.Driver.Frames(60);
        Assert.Equal(1, AimedColumn(game));
    }

    [Fact]
    public void Pad_buttons_go_through_the_players_pad_buttons_and_a_waiting_page_takes_one_first()
    {
        var game = TestGame.Start();
        var box = WideWindow(game, out _);
        var pump = new InputPump();
        game.App.PadBindings.Assign(KeyAction.Right, "LT");
        var taken = new List<PadButton>();
        game.Scene.Service<KeyCapture>().PadTaker = b => { taken.Add(b); return b == PadButton.Y; };
        // the page takes Y (the spanner's); the d-pad's right no longer aims, LT does, and A shoots there
        pump.Pad(PadButton.Y);
        pump.Pad(PadButton.Right);
        pump.Pad(PadButton.LT);
        pump.Pad(PadButton.A);
        Deliver(pump, game, box, Vector2.Zero);
        game.Driver.Frames(1);
        Assert.Equal(new[] { PadButton.Y, PadButton.Right, PadButton.LT, PadButton.A }, taken);
        Assert.Equal(PlayState.Playing, game.Game.Round.State);
        Assert.Equal(KeyIntents.FirstColumn, AimedColumn(game));
        Assert.NotNull(game.Game.Shots.InFlight);
    }

    [Fact]
    public void Over_the_name_field_the_typing_keys_are_letters_while_Escape_Tab_Enter_and_the_pad_work_the_popup()
    {
        var game = TestGame.Start();
        var box = WideWindow(game, out _);
        var pump = new InputPump();
        string Stack() => Cubelore.Tests.Screens.ScreenFixture.Stack(game);
        void Step()
        {
            Deliver(pump, game, box, Vector2.Zero);
            game.Driver.Wait(0.6);
        }

        // H types an h and arms no hammer; Escape leaves the popup
        Cubelore.Tests.Screens.ScreenFixture.Open(game, "SignIn");
        var field = game.Scene.Service<TextEntry>().Focused!;
        string before = field.Value;
        pump.Key(new KeyPress(KeyboardKey.H));
        pump.Char('h');
        pump.Key(new KeyPress(KeyboardKey.Escape));
        Step();
        Assert.Equal(before + "h", field.Value);
        Assert.Equal("", Stack());

        // the pad's B backs out as well
        Cubelore.Tests.Screens.ScreenFixture.Open(game, "SignIn");
        pump.Pad(PadButton.B);
        Step();
        Assert.Equal("", Stack());

        // Tab to cancel, then Enter presses it instead of signing in
        Cubelore.Tests.Screens.ScreenFixture.Open(game, "SignIn");
        string? Focused() => game.Scene.Input.Focus.Focused?.HandlerNames.FirstOrDefault();
        for (int tabs = 0; tabs < 8 && Focused() != "OnCancelClicked"; tabs++)
        {
            pump.Key(new KeyPress(KeyboardKey.Tab));
            Deliver(pump, game, box, Vector2.Zero);
            game.Driver.Frames(1);
        }
        Assert.Equal("OnCancelClicked", Focused());
        pump.Key(new KeyPress(KeyboardKey.Enter));
        Step();
        Assert.Equal("", Stack());
        Assert.False(game.Scene.Service<Cubelore.Services.LeaderboardManager>().IsSignIn);
    }
}
