using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Screens;
using static Cubelore.Tests.Screens.MenuFixture;

namespace Cubelore.Tests.Screens;

/// <summary>
/// A mode switch brings the other mode's game back; a save at any moment of the switch (going to the
/// background, closing, another switch) stores that game whole, even while a popup holds the game still.
/// </summary>
public class ModeSwitchSaveTests
{
    private const string ClassicBoard = "3 5 7 . ./. . 4 . .";

    /// <summary>A Classic game with a score, put away by a switch to Time mode made through pause and the mode popup.</summary>
    private static (TestGame t, string board) ClassicGameLeftForTime()
    {
        var t = MenuFixture.Start();
        Data(t).UnlockTimeMode();
        t.WithBoard(ClassicBoard, preview: 2);
        t.Game.Round.Score = 40;
        string board = Stored(t, "gameDataClassic-live");
        PressBar(t);
        Press(t, "Pause", "OnChooseModeClicked");
        t.Driver.Wait(Settle);
        Press(t, "ChooseMode", "OnTimeClicked");
        t.Driver.Wait(ModePopup.SwitchCloseDelay + Settle);
        PressBar(t); // closes pause
        t.Driver.Wait(Settle);
        t.Driver.RunUntilSettled();
        Assert.Equal(GameMode.Time, t.Game.Round.Mode);
        Assert.Equal(0, t.Game.Board.Count);
        Assert.Equal("", Stack(t));
        return (t, board);
    }

    [Theory]
    [InlineData("pause, the mode popup, Classic")]
    [InlineData("pause, home, Play")]
    [InlineData("a switch under a popup that holds the game still")]
    public void A_save_at_every_frame_of_a_switch_back_stores_the_whole_board(string route)
    {
        var (t, board) = ClassicGameLeftForTime();
        bool held = route.StartsWith("a switch under", StringComparison.Ordinal);
        if (held)
        {
            Open(t, "Noti");
            Assert.Equal(0f, t.Scene.Clock.TimeScale);
            // what home's play button and the runner's mode word do
            t.Game.Flow.SetMode(GameMode.Classic);
            Manager(t).GameScreen!.Reset();
            t.Game.Flow.SwitchMode();
        }
        else
        {
            PressBar(t);
            bool viaMode = route.Contains("mode", StringComparison.Ordinal);
            Press(t, "Pause", viaMode ? "OnChooseModeClicked" : "OnHomeClicked");
            t.Driver.Wait(Settle);
            t.Driver.Press(viaMode ? Button(t, "ChooseMode", "OnClassicClicked") : Button(t, "Home", "OnPlayClicked"));
        }
        Assert.Equal(GameMode.Classic, t.Game.Round.Mode);

        for (int frame = 0; frame <= 90; frame++)
        {
            t.App.OnBackground();
            Assert.True(board == Stored(t, "gameDataClassic"), $"frame {frame}: stored {Stored(t, "gameDataClassic")}, expected {board}");
            Assert.Equal(40, t.Game.Round.Score);
            t.App.OnForeground();
            t.Driver.Frames(1);
        }
        if (held)
        {
            Assert.Equal(0f, t.Scene.Clock.TimeScale);
            Assert.Equal(PlayState.None, t.Game.Round.State);
            Assert.Equal(board, Live(t)); // on the board behind the popup, full size
            Assert.All(Blocks(t), b => Assert.Equal(1f, b.Node.LocalScale.X));
            Manager(t).ExitPopUpAll();
            t.Driver.Wait(Settle);
        }
        else if (route.Contains("mode", StringComparison.Ordinal))
        {
            // the mode popup has closed over pause, which still holds the new game still
            Assert.Equal("Pause", Stack(t));
            Assert.Equal(0f, t.Scene.Clock.TimeScale);
            Assert.Equal(PlayState.None, t.Game.Round.State);
            PressBar(t);
            t.Driver.Wait(Settle);
        }
        t.Driver.RunUntilSettled();
        Assert.Equal(PlayState.TouchToPlay, t.Game.Round.State);
        Assert.Equal(board, Live(t));
        Assert.All(Blocks(t), b => Assert.Equal(1f, b.Node.LocalScale.X));
    }

    [Fact]
    public void Switching_away_again_before_the_board_has_settled_keeps_the_restored_game()
    {
        var (t, board) = ClassicGameLeftForTime();
        t.Game.Flow.SetMode(GameMode.Classic);
        t.Game.Flow.SwitchMode();
        t.Driver.Frames(2);
        t.Game.Flow.SetMode(GameMode.Time);
        t.Game.Flow.SwitchMode();
        t.Driver.RunUntilSettled();
        Assert.Equal(board, Stored(t, "gameDataClassic"));
    }

    /// <summary>The blocks of the stored snapshot under the key, as "col,row:index" (or of the board now, for "…-live").</summary>
    private static string Stored(TestGame t, string key)
    {
        if (key.EndsWith("-live", StringComparison.Ordinal)) return Live(t);
        var snapshot = GameSnapshot.Parse(t.Scene.Service<IPreferenceStore>().GetString(key), new List<string>());
        return snapshot == null ? "(none)" : string.Join(" ", snapshot.Blocks.Select(b => $"{b.Col},{b.Row}:{b.Index}"));
    }

    private static IEnumerable<Block> Blocks(TestGame t)
    {
        for (int c = 0; c < GameManager.Columns; c++)
            for (int r = 0; r < GameManager.Rows; r++)
                if (t.Game.View.BlockAt(c, r) is { } b) yield return b;
    }

    private static string Live(TestGame t)
    {
        var cells = new List<string>();
        for (int c = 0; c < GameManager.Columns; c++)
            for (int r = 0; r < GameManager.Rows; r++)
                if (t.Game.View.BlockAt(c, r) is { } b) cells.Add($"{c},{r}:{b.Index}");
        return string.Join(" ", cells);
    }

    /// <summary>The top bar's pause button, pressed through the real input path.</summary>
    private static void PressBar(TestGame t)
    {
        t.Driver.Press(Manager(t).GameBarController!.Node.Name, "OnPauseClicked");
        t.Driver.Frames(1);
    }
}
