using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Tests.Screens;

namespace Cubelore.Tests.Play;

/// <summary>
/// Whenever the board settles (after a shot, a booster, a continue or a restore) the unfinished game is
/// stored, so a game killed right after, which never went to the background, comes back with that board.
/// </summary>
public class SettleSaveTests
{
    private static string Board(TestGame t)
    {
        var cells = new List<string>();
        for (int c = 0; c < GameManager.Columns; c++)
            for (int r = 0; r < GameManager.Rows; r++)
                if (t.Game.View.BlockAt(c, r) is { } b) cells.Add($"{c},{r}:{(b.IsCoin ? "coin" : b.Index)}");
        return string.Join(" ", cells);
    }

    [Theory]
    [InlineData("shot")]
    [InlineData("shot before any merge")]
    [InlineData("hammer")]
    [InlineData("continue")]
    [InlineData("restore")]
    public void A_game_killed_once_the_board_has_settled_comes_back_with_that_board(string after)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        if (after == "restore")
            // a stored board with a gap: the restored game closes it and merges before it settles
            prefs.SetString(GameData.GameDataClassicKey,
                "{\"score\":8,\"currentNumIndex\":2,\"nextIndex\":3,\"highestNum\":7,\"blocks\":[{\"col\":0,\"row\":0,\"index\":3},{\"col\":0,\"row\":2,\"index\":3},{\"col\":1,\"row\":0,\"index\":5}]}");
        var t = EndOfGameFixture.Start(diamonds: 1000, prefs: prefs);
        var data = t.Scene.Service<GameData>();
        switch (after)
        {
            case "shot":
                t.WithBoard("3 2 . . 5", preview: 3);
                t.Driver.Down(0);
                t.Driver.Up(0);
                break;
            case "shot before any merge":
                t.WithBoard("3 2 . . .", preview: 5);
                t.Driver.Down(4);
                t.Driver.Up(4);
                break;
            case "hammer":
                t.WithBoard(". . 5 . ./. . 6 . ./. . 7 . .", preview: 1);
                data.AddFreeHammer(1 - data.GetFreeHammer());
                Assert.Equal("", t.Game.Boosters.ArmHammer());
                t.Driver.Wait(0.4);
                t.Driver.Pick(2, 0);
                break;
            case "continue":
                t.WithBoard("3 5 7 . ./4 . . . .", preview: 1);
                t.Game.Round.Score = 40;
                EndOfGameFixture.Lose(t);
                EndOfGameFixture.Press(t, "Continue", "OnContinueWithCoinClicked");
                break;
        }
        t.Driver.RunUntilSettled();
        t.Driver.Frames(1);
        Assert.NotEqual(PlayState.End, t.Game.Round.State);
        string settled = Board(t);
        Assert.NotEqual("", settled);
        if (after == "restore") Assert.Equal("0,0:4 1,0:5", settled);

        var kept = prefs.AfterKill();
        // what is stored is the settled board itself (a restored one too, gap closed and merged)
        var stored = GameSnapshot.Parse(kept.GetString(GameData.GameDataClassicKey), new List<string>())!;
        Assert.Equal(settled, string.Join(" ", stored.Blocks.Select(b => $"{b.Col},{b.Row}:{(b.IsCoin ? "coin" : b.Index)}")));

        var next = TestGame.Start(prefs: kept, tapToPlay: false);
        next.Driver.RunUntilSettled();
        Assert.Equal(settled, Board(next));
        Assert.Equal(t.Game.Round.Score, next.Game.Round.Score);
    }
}
