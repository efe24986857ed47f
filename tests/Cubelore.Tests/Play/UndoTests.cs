/*
 * Tests taking back the last shot, first on the board model alone and then in the running game,
 * where it costs diamonds. On the model, KeepForUndo stores the board and GoBack restores it once.
 * In the game an undo also restores score, launcher values, the diamond and the piggy bank, and is
 * reached through the button or through TakeBack, which returns an empty string on success and
 * GameManager.TryLater on refusal. The last test reads the preferences as a killed process would
 * leave them and starts a second game from them.
 */
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Tests.Screens;
using static Cubelore.Tests.Play.BoardModelTests;

namespace Cubelore.Tests.Play;

public class UndoTests
{
    // ---- the model ----

    [Fact]
    public void The_board_goes_back_to_what_it_held_before_the_shot_diamonds_coins_and_height_included()
    {
        var board = BoardPicture.Parse("3 2* c . 5/. . . . 4");
        board.Height = 3.5f;
        string before = BoardPicture.Render(board);
        board.KeepForUndo();

        Shoot(board, 1, 2);
        board.Height = 2f;
        // Makes sure the shot really changed the board; without this the comparison after GoBack
        // could pass on an untouched one.
        Assert.NotEqual(before, BoardPicture.Render(board));

        Assert.True(board.GoBack());
        Assert.Equal(before, BoardPicture.Render(board));
        Assert.Equal(3.5f, board.Height);
        Assert.Empty(board.Queued);
        // one undo uses the kept board up
        Assert.False(board.CanGoBack);
        Assert.False(board.GoBack());
    }

    [Theory]
    [InlineData("hammer")]
    [InlineData("swap")]
    [InlineData("raise")]
    [InlineData("sweep")]
    [InlineData("continue")]
    [InlineData("clear")]
    public void A_rule_that_changes_the_board_outside_a_shot_leaves_nothing_to_go_back_to(string rule)
    {
        var board = BoardPicture.Parse("3 2 4 . 5/6 . . . 4");
        // With a board kept, GoBack would succeed, so a refusal below can only come from the rule
        // that ran in between. A misspelt rule name matches no case and fails the test.
        board.KeepForUndo();
        switch (rule)
        {
            case "hammer": board.Hammer(0, 0); break;
            case "swap": board.Swap(new BoardPoint(0, 0), new BoardPoint(1, 0)); break;
            case "raise": board.Raise(0, 0); break;
            case "sweep": board.SweepBelow(4); break;
            case "continue": board.ClearForContinue(2); break;
            case "clear": board.Clear(); break;
        }
        Assert.False(board.CanGoBack);
        Assert.False(board.GoBack());
    }

    // ---- the game ----

    private static TestGame Start(int diamonds = 1000, IPreferenceStore? prefs = null) => EndOfGameFixture.Start(diamonds, prefs);

    /// <summary>
    /// Uses the same notation as the pictures given to WithBoard, so a game's board can be compared
    /// with a literal picture.
    /// </summary>
    private static string BoardOf(TestGame t) => BoardPicture.Render((c, r) => t.Game.Board[c, r]);

    private static void PressUndo(TestGame t)
    {
        // Presses the real button, so the screen's own handling is tested along with the undo, and
        // steps one frame afterwards.
        ScreenFixture.Press(t, t.Scene.Service<ScreenStack>().GameScreen!.Views.UndoButton!.Node);
        t.Driver.Frames(1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_undo_takes_back_the_board_score_waiting_values_diamond_and_piggy_bank_for_the_price(bool prizeInPiggyBank)
    {
        var t = Start();
        t.WithBoard("2 1 . . .", preview: 1);
        t.Game.PutDiamondOn(1, 0);
        t.Game.SetNextIndex(5);
        // Gives the bank a known 100, so a prize that drops in and is later taken back can be told
        // from an empty bank.
        t.Scene.Service<PiggyBank>().Add(100);
        t.Driver.Frames(1);
        var shots = t.Game.Shots;
        // Everything an undo must restore is gathered in one tuple, to be compared as a whole
        // after the button is pressed.
        var before = (BoardOf(t), t.Game.Round.Score, t.Shooter.CurrentIndex, t.Shooter.NextIndex, shots.HasDiamondOnBoard, shots.DiamondSpawnCounter, t.Game.Round.HighestIndex);
        Assert.False(t.Game.Undo.CanUndo);

        Assert.True(t.Driver.Shoot(1));
        // An index n stands for the number 2 to the power n. The shot 1 meets the 1 and makes
        // index 2, worth 4; that joins the 2 beside it to make index 3, worth 8; 4 + 8 = 12.
        Assert.Equal(12, t.Game.Round.Score);
        Assert.False(shots.HasDiamondOnBoard);
        var screen = t.Scene.Service<ScreenStack>().GameScreen!;
        t.Driver.Wait(PiggyBankOffer.OfferDelay + 0.5);
        Assert.True(screen.PiggyOffer.IsPiggyOfferOpen);
        if (prizeInPiggyBank)
        {
            // In this case the prize has already dropped into the bank before the undo; in the
            // other case the undo comes while the offer is still open.
            t.Driver.Wait(PiggyBankOffer.PiggyBankDiamondDuration + 1);
            Assert.True(t.Scene.Service<PiggyBank>().Amount > 100);
        }
        Assert.True(t.Game.Undo.CanUndo);

        PressUndo(t);

        Assert.Equal(before, (BoardOf(t), t.Game.Round.Score, t.Shooter.CurrentIndex, t.Shooter.NextIndex, shots.HasDiamondOnBoard, shots.DiamondSpawnCounter, t.Game.Round.HighestIndex));
        Assert.Equal(1, shots.Preview!.Index);
        Assert.True(t.Game.View.BlockAt(1, 0)!.HasDiamond);
        // 1000 less the first price of 100; anything the undone shot had earned would show up as a
        // surplus.
        Assert.Equal(900, EndOfGameFixture.Diamonds(t));
        // The price rises with use: the first undo cost 100 and the next would cost 110.
        Assert.Equal((1, 110), (t.Game.Undo.Uses, t.Game.Undo.Price));
        // The shot and its merges leave the tally again, while the undo itself is counted.
        Assert.Equal((1, 0, 0), (t.Game.Tally.Undos, t.Game.Tally.Merges, t.Game.Tally.Shots));
        // the prize offer of the diamond taken back closes and never fills the piggy bank
        Assert.False(screen.PiggyOffer.IsPiggyOfferOpen);
        t.Driver.Wait(PiggyBankOffer.PiggyBankDiamondDuration + 1);
        Assert.Equal(100, t.Scene.Service<PiggyBank>().Amount);
        Assert.False(t.Game.Undo.CanUndo);

        // the shot again plays as it did
        Assert.True(t.Driver.Shoot(1));
        // A score of 24 would mean that the first shot's points had survived the undo.
        Assert.Equal(12, t.Game.Round.Score);
    }

    [Theory]
    [InlineData("before any shot")]
    [InlineData("second undo")]
    [InlineData("hammer")]
    [InlineData("sweep")]
    [InlineData("continue")]
    [InlineData("new game")]
    public void Nothing_is_taken_back_before_a_shot_twice_or_after_a_booster_sweep_continue_or_new_game(string after)
    {
        var t = Start();
        var data = t.Scene.Service<GameData>();
        switch (after)
        {
            case "before any shot":
                t.WithBoard("3 . . . .", preview: 1);
                break;
            case "second undo":
                t.WithBoard("3 . . . .", preview: 1);
                t.Driver.Shoot(1);
                Assert.Equal("", t.Game.Undo.TakeBack());
                break;
            case "hammer":
                t.WithBoard("3 5 . . .", preview: 1);
                t.Driver.Shoot(2);
                // Brings the stock of free hammers to exactly one, adding 1 to a stock of 0 and
                // nothing to a stock of 1.
                data.AddFreeHammer(1 - data.GetFreeHammer());
                Assert.Equal("", t.Game.Boosters.ArmHammer());
                t.Driver.Wait(0.4);
                t.Driver.Pick(1, 0);
                t.Driver.RunUntilSettled();
                break;
            case "sweep":
                // two 8192s make the first 16384: the range moves up and the 2 is swept
                t.WithBoard("13 12 1 . .", preview: 12);
                // The 12 merges with the 12 in column 1 to 13, and that with the 13 beside it to
                // 14.
                t.Driver.Shoot(1);
                // Popups can hold the game up after the range moves, so they are closed and the
                // game is settled again until play resumes. The limit of 20 rounds makes a stuck
                // game fail below instead of looping forever.
                for (int i = 0; i < 20 && (t.Game.Round.State != PlayState.Playing || t.Scene.Service<ScreenStack>().ShowingPopups.Count > 0); i++)
                {
                    t.CloseStartPopups();
                    t.Driver.RunUntilSettled();
                }
                Assert.Equal(2, t.Shooter.BotLimit);
                break;
            case "continue":
                var full = new BoardModel();
                // Fills every cell but the top one of column 4 with indices 9 to 13. Neighbours in
                // a row differ by 1 modulo 5 and those in a column by 2, so no two are equal and
                // nothing merges. The shot of 3 matches none of them either, takes the last cell
                // and ends the game.
                foreach (var (c, r) in from c in Enumerable.Range(0, 5) from r in Enumerable.Range(0, 7) where (c, r) != (4, 6) select (c, r))
                    full.Place(c, r, BoardCell.Block(9 + (c + 2 * r) % 5));
                t.WithBoard(full, preview: 3);
                t.Driver.Shoot(4);
                Assert.Equal(PlayState.End, t.Game.Round.State);
                Assert.False(t.Game.Undo.CanUndo);
                // The popups of the ended game are closed first, then play is continued directly
                // through the flow instead of through a button.
                t.Scene.Service<ScreenStack>().ExitPopUpAll();
                t.Game.Flow.Continue();
                t.Driver.Wait(1);
                t.Driver.RunUntilSettled();
                Assert.Equal(PlayState.Playing, t.Game.Round.State);
                break;
            case "new game":
                t.WithBoard("3 . . . .", preview: 1);
                t.Driver.Shoot(1);
                t.Game.Flow.Restart(0, 0);
                t.TapToPlay();
                break;
        }
        // Read only after the case has run, because "second undo" has by now paid for one undo and
        // counted it.
        int diamonds = EndOfGameFixture.Diamonds(t);
        int uses = t.Game.Undo.Uses;
        string board = BoardOf(t);

        Assert.False(t.Game.Undo.CanUndo);
        // Both ways in must refuse: the direct call gives the message, and the button press after
        // it must not charge, count or change the board.
        Assert.Equal(GameManager.TryLater, t.Game.Undo.TakeBack());
        PressUndo(t);
        Assert.Equal((diamonds, uses, board), (EndOfGameFixture.Diamonds(t), t.Game.Undo.Uses, BoardOf(t)));
    }

    [Fact]
    public void Short_of_diamonds_the_button_opens_the_shop_and_nothing_changes()
    {
        // One diamond short of the first undo's price of 100.
        var t = Start(diamonds: 99);
        t.WithBoard("3 . . . .", preview: 1);
        t.Driver.Shoot(1);
        string board = BoardOf(t);

        PressUndo(t);

        Assert.Equal("ShopDiamond", EndOfGameFixture.Top(t));
        Assert.Equal((99, 0, board), (EndOfGameFixture.Diamonds(t), t.Game.Undo.Uses, BoardOf(t)));
        Assert.True(t.Game.Undo.CanUndo || t.Scene.Service<ScreenStack>().ShowingPopups.Count > 0);
    }

    [Fact]
    public void The_stored_game_after_an_undo_is_the_undone_board_paid_for_in_the_same_action()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        var t = Start(prefs: prefs);
        t.WithBoard("3 2 . . .", preview: 2);
        // The 2 merges to 3 and then joins the 3 beside it, so the board clearly differs from the
        // picture to be restored.
        t.Driver.Shoot(1);
        string before = "3 2 . . .";
        Assert.NotEqual(before, BoardOf(t));

        Assert.Equal("", t.Game.Undo.TakeBack());

        // a kill right after the undo keeps the payment and the board it bought, both or neither
        var kept = prefs.AfterKill();
        Assert.Equal(900, kept.GetInt("diamond"));
        var stored = GameSnapshot.Parse(kept.GetString(GameData.GameDataClassicKey), new List<string>())!;
        Assert.Equal([new SnapshotBlock(0, 0, 3, false), new SnapshotBlock(1, 0, 2, false)], stored.Blocks);
        // One undo is counted, the score is back at zero, and the launcher holds the 2 it had
        // before the shot.
        Assert.Equal((1, 0.0, 2), (stored.UndoCount, stored.Score, stored.CurrentNumIndex));

        // the game comes back with the undone board; the next undo costs more, and the restore took nothing to undo
        var back = Start(diamonds: 0, prefs: kept);
        back.Driver.RunUntilSettled();
        Assert.Equal(before, BoardOf(back));
        // The count of undos is stored with the game, so a restart does not bring the price back
        // down to 100.
        Assert.Equal((1, 110, false), (back.Game.Undo.Uses, back.Game.Undo.Price, back.Game.Undo.CanUndo));
    }
}
