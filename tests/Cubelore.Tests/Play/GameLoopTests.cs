/*
 * Follows whole games through their round states: play, alert, end, continue, tutorial and idle
 * rest, as well as saving and restoring. Each test builds a TestGame, sets up a board or stored
 * preferences, steps the driver by shots, frames or seconds, and then reads the round, the board
 * and the stored text. Restoring is tested by writing or sharing a MemoryPreferenceStore, which
 * has to be filled before TestGame.Start because the game loads from it there. RecordingScreens
 * stands behind the screen hooks where a test needs to know which screens were asked for.
 */
using System.Text.Json;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;

namespace Cubelore.Tests.Play;

public class GameLoopTests
{
    /// <summary>
    /// Keeps the screen calls in order as short names, with the alert argument turned into "alert"
    /// or "calm". StopBarSequence leaves no entry, so it cannot upset a check on the recorded
    /// calls.
    /// </summary>
    private sealed class RecordingScreens : IPlayScreens
    {
        public readonly List<string> Calls = new();
        public void ShowTapToPlay() => Calls.Add("tap");
        public void ShowStartFrom() => Calls.Add("startFrom");
        public void StartTutorial() => Calls.Add("startTutorial");
        public void FinishTutorial() => Calls.Add("finishTutorial");
        public void EnableShield() => Calls.Add("shield");
        public void UpdateAlert(bool isAlert) => Calls.Add(isAlert ? "alert" : "calm");
        public void AlertPrepareToEnd() => Calls.Add("prepareToEnd");
        public void StopBarSequence() { }
    }

    [Fact]
    public void A_full_classic_board_ends_at_the_settle_and_one_free_row_6_cell_keeps_it_alive()
    {
        // The "6:" prefix jumps to row 6, leaving rows 1 to 5 empty, and "c" is a coin cell.
        var alive = TestGame.Start().WithBoard("9 10 11 12 13/6: 3 4 5 6 c", 1);
        alive.Driver.Shoot(4); // lands in row 1 of column 4; the coin cell in row 6 still counts as free
        Assert.Equal(PlayState.Playing, alive.Game.Round.State);

        var full = TestGame.Start().WithBoard("9 10 11 12 13/5: . . . . 7/3 4 5 6 .", 1);
        // PutBoard replaces the board made above. Row 6 now holds five blocks and no coin, which
        // ends the game even though columns 1 to 4 have just row 0 filled beneath it.
        full.PutBoard("3 9 10 11 12/9 . . . ./10 . . . ./11 . . . ./12 . . . ./13 . . . ./14 4 5 6 7");
        full.Driver.Shoot(1);
        Assert.Equal(PlayState.End, full.Game.Round.State);
        full.Driver.Frames(2);
        Assert.Equal("Continue", full.Scene.Service<Cubelore.Screens.ScreenStack>().CurrentPopupName());
        // The stored game is empty once the round has ended, so a finished board cannot be
        // resumed.
        Assert.Equal("", full.Scene.Service<GameData>().GetGameData());
    }

    [Theory]
    // a block in row 6 keeps the alert on at the top and ends the game once the board has sunk 0.06
    [InlineData(6, 0.0, true, 0.06)]
    // a block in row 5: the alert comes after about 0.43, the end after about 1.18
    [InlineData(5, 0.43, false, 1.18)]
    public void The_time_board_sinks_until_a_block_passes_the_line(int row, double alertAfter, bool alertAtTop, double endAfter)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        // Mode 1 is read at the start as GameMode.Time, as the check below confirms;
        // finishTutorial keeps the tutorial from starting instead.
        prefs.SetInt("mode", 1);
        var t = TestGame.Start(prefs: prefs);
        var screens = new RecordingScreens();
        t.Game.Hooks.Screens = screens;
        // Stacks column 2 with differing values and puts a 3 on top in the given row: for row 5
        // that is 5, 6, 7, 8, 9 and then 3. A block one row lower gains 1.18 - 0.06 = 1.12 more
        // sinking before the end.
        t.PutBoard(string.Join("/", Enumerable.Range(0, row).Select(r => $". . {5 + r} . .")) + "/. . 3 . .");
        Assert.Equal(GameMode.Time, t.Game.Round.Mode);
        Assert.Equal(alertAtTop, t.Game.CheckAlert());

        double sunk = 0;
        bool alertSeen = alertAtTop;
        // The limit of 3 stops the loop if the round never ends, and the state check after it then
        // fails.
        while (t.Game.Round.State == PlayState.Playing && sunk < 3)
        {
            t.Driver.Frames(1);
            // The holder moves down from its rest height, so the distance sunk grows from 0. It is
            // read after every frame, and the 0.02 tolerance below leaves room for the step
            // between frames.
            sunk = GameManager.HolderRestY - t.Game.View.Holder.Position.Y;
            if (!alertSeen && t.Game.CheckAlert()) { alertSeen = true; Assert.InRange(sunk, alertAfter - 0.02, alertAfter + 0.02); }
        }
        Assert.Equal(PlayState.PrepareToEnd, t.Game.Round.State);
        Assert.InRange(sunk, endAfter - 0.02, endAfter + 0.02);
        Assert.Contains("prepareToEnd", screens.Calls);
        // PrepareToEnd is a passing state that turns into End by itself within 0.9 seconds.
        t.Driver.Wait(0.9);
        Assert.Equal(PlayState.End, t.Game.Round.State);
    }

    [Theory]
    [InlineData(7, 3)]
    [InlineData(2, 0)]
    public void A_continue_clears_whole_values_from_the_bottom_of_the_range_until_three_sevenths_are_gone(int blocks, int atLeast)
    {
        var t = TestGame.Start();
        // values 2, 2, 4, 8, 16, ... so that the first value alone holds two blocks
        var board = new BoardModel();
        // Seven blocks get the indexes 1, 1, 2, 3, 4, 5, 6. Three sevenths of them is 3: clearing
        // index 1 removes two, which is too few, so index 2 goes as well. For two blocks the share
        // is 6/7, less than one block, and nothing may be removed.
        for (int i = 0; i < blocks; i++) board.Place(i % 5, i / 5, BoardCell.Block(i < 2 ? 1 : i));
        t.PutBoard(board);
        t.Game.Round.State = PlayState.End;
        int before = t.Game.Board.Count;

        t.Game.Flow.Continue();
        t.Driver.RunUntilSettled();

        int removed = before - t.Game.Board.Count;
        Assert.True(removed >= atLeast, $"removed {removed}, expected at least {atLeast}");
        if (atLeast == 0) Assert.Equal(0, removed);
        Assert.Equal(1, t.Game.Round.ReviveCount);
        // One continue uses up the chance, so CanRevive turns false along with the count of 1.
        Assert.False(t.Game.Round.CanRevive);
        Assert.Equal(PlayState.Playing, t.Game.Round.State);
    }

    [Fact]
    public void A_game_saved_in_the_background_comes_back_whole()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        var first = TestGame.Start(prefs: prefs);
        first.WithBoard("5 6 c 1 .", 1);
        first.Driver.Shoot(3); // 2+2: a merge gives a score
        // Values other than zero, so that a restore that fell back to defaults would be noticed.
        first.Game.Round.ReviveCount = 2;
        first.Game.Boosters.HammerUses = 1;
        var blocksBefore = Describe(first);
        double score = first.Game.Round.Score;
        int preview = first.Game.Shots.Preview!.Index, next = first.Shooter.NextIndex;
        first.App.OnBackground();

        // Shares the store that OnBackground wrote to. Without the tap the game waits in
        // TouchToPlay, and the restored state can be read before play changes it.
        var second = TestGame.Start(prefs: prefs, tapToPlay: false);
        Assert.Equal(PlayState.TouchToPlay, second.Game.Round.State);
        Assert.Equal(blocksBefore, Describe(second));
        Assert.Equal(score, second.Game.Round.Score);
        Assert.Equal(preview, second.Game.Shots.Preview!.Index);
        Assert.Equal(next, second.Shooter.NextIndex);
        Assert.Equal(2, second.Game.Round.ReviveCount);
        Assert.Equal(1, second.Game.Boosters.HammerUses);
        Assert.True(second.Game.Shots.HasDiamondOnBoard, "a restored coin cell counts as a diamond on the board");
        Assert.Equal(GameManager.HolderRestY, second.Game.View.Holder.Position.Y, 3);
    }

    [Fact]
    public void Old_snapshots_name_the_value_num_and_may_lack_the_booster_counts()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        // One block uses "num" without "isCoin", the other uses "index" with it; both must load as
        // plain blocks. The missing booster counts are read as 0.
        prefs.SetString("gameDataClassic",
            "{\"gameDuration\":12.5,\"score\":40,\"currentNumIndex\":2,\"nextIndex\":3,\"blocks\":[{\"col\":0,\"row\":0,\"num\":4},{\"col\":1,\"row\":0,\"index\":3,\"isCoin\":false}],\"highestNum\":7,\"canRevive\":true,\"reviveCount\":0}");
        var t = TestGame.Start(prefs: prefs, tapToPlay: false);
        Assert.Equal(4, t.IndexAt(0, 0));
        Assert.Equal(3, t.IndexAt(1, 0));
        Assert.Equal((0, 0), (t.Game.Boosters.HammerUses, t.Game.Boosters.SpannerUses));
        Assert.Equal(40, t.Game.Round.Score);
    }

    /// <summary>
    /// Text that is not a JSON object gives up the whole stored game, while a bad field or block is
    /// repaired or dropped and the rest is kept. The cases share one body, so the checks on single
    /// cells are chosen by the expected message.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "starting a new game")]
    [InlineData("[1,2,3]", "starting a new game")]
    [InlineData("{\"score\":\"lots\",\"currentNumIndex\":1,\"nextIndex\":1}", "\"score\" is not a number of points (\"lots\"); reading it as 0")]
    [InlineData("{\"score\":8,\"currentNumIndex\":0,\"nextIndex\":1}", "\"currentNumIndex\" is not a value index 1-60 (0); reading it as 1")]
    [InlineData("{\"score\":8,\"currentNumIndex\":1,\"nextIndex\":1,\"blocks\":[{\"col\":4,\"row\":0,\"index\":63}]}", "1 block(s) above the largest block (60) read as the largest")]
    [InlineData("{\"score\":8,\"currentNumIndex\":1,\"nextIndex\":1,\"blocks\":[{\"col\":9,\"row\":0,\"index\":3},{\"col\":0,\"row\":0,\"index\":3},{\"col\":0,\"row\":0,\"index\":4},{\"col\":1,\"row\":0,\"index\":0},{\"col\":2,\"row\":0,\"index\":5}]}", "dropped 3 bad block(s)")]
    public void A_bad_stored_game_is_logged_and_never_crashes(string stored, string logged)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetString("gameDataClassic", stored);
        var t = TestGame.Start(prefs: prefs);
        Assert.Contains(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(logged));
        Assert.Equal(PlayState.Playing, t.Game.Round.State);
        // Index 63 is lowered to MaxIndex, and the block keeps its cell.
        if (logged.StartsWith("1 block(s) above", StringComparison.Ordinal)) Assert.Equal(GameManager.MaxIndex, t.IndexAt(4, 0));
        if (logged.StartsWith("dropped", StringComparison.Ordinal))
        {
            // Dropped are column 9, which is off the board, the second block at (0,0) and the
            // block with index 0. The first of two blocks in one cell wins, so index 3 stays.
            Assert.Equal(3, t.IndexAt(0, 0));
            Assert.Equal(5, t.IndexAt(2, 0));
        }
        t.WithBoard(". . . . 1", 1);
        t.Driver.Shoot(4); // a merge, so the game is worth saving
        t.App.OnBackground();
        // Parse throws on invalid JSON, so reaching the next line shows that the bad text was
        // overwritten.
        var saved = JsonDocument.Parse(prefs.GetString("gameDataClassic")).RootElement; // the next save replaces it
        Assert.Equal(JsonValueKind.Array, saved.GetProperty("blocks").ValueKind);
    }

    [Fact]
    public void Switching_mode_keeps_each_modes_game_apart()
    {
        var t = TestGame.Start();
        t.WithBoard("4 1 . . .", 1);
        t.Driver.Shoot(1); // a score, so the classic game is worth saving
        var classic = Describe(t);

        // SetMode comes first to name the target, then SwitchMode carries out the change.
        t.Game.Flow.SetMode(GameMode.Time);
        t.Game.Flow.SwitchMode();
        t.Driver.RunUntilSettled();
        // No time game has been stored yet, so this mode opens with an empty board and needs its
        // own tap to play.
        Assert.Equal(0, t.Game.Board.Count);
        t.TapToPlay();
        // The merge leaves index 2 beside the 6 in columns 3 and 4, while the classic game has 4
        // and 2 in columns 0 and 1, so a mix-up of the two would show.
        t.WithBoard(". . . 1 6", 1);
        t.Driver.Shoot(3);
        var time = Describe(t);

        t.Game.Flow.SetMode(GameMode.Classic);
        t.Game.Flow.SwitchMode();
        t.Driver.RunUntilSettled();
        Assert.Equal(classic, Describe(t));

        t.Game.Flow.SetMode(GameMode.Time);
        t.Game.Flow.SwitchMode();
        t.Driver.RunUntilSettled();
        Assert.Equal(time, Describe(t));
    }

    /// <summary>
    /// The offer needs both a best number of at least 2048 and no stored game: 1024 falls short,
    /// and in the third case the stored game takes precedence.
    /// </summary>
    [Theory]
    [InlineData(1024, "", "tap")]
    [InlineData(2048, "", "startFrom")]
    [InlineData(2048, "{\"score\":4,\"currentNumIndex\":1,\"nextIndex\":1}", "tap")]
    public void A_best_number_of_2048_with_no_stored_game_offers_the_start_from_choice(double best, string stored, string shown)
    {
        var t = TestGame.Start();
        var screens = new RecordingScreens();
        t.Game.Hooks.Screens = screens;
        t.Scene.Service<GameData>().SetHighNum(best);
        t.Scene.Service<GameData>().SaveGameData(stored);
        // Start has already passed TouchToPlay, so the state is entered a second time with the
        // recorder in place. Assert.Single then demands exactly one recorded call.
        t.Game.Round.State = PlayState.None;
        t.Game.Flow.SetState(PlayState.TouchToPlay);
        Assert.Equal(shown, Assert.Single(screens.Calls));
    }

    [Fact]
    public void The_tutorial_takes_four_guided_shots_then_celebrates_and_plays_on()
    {
        var t = TestGame.Start(finishTutorial: false);
        Assert.Equal(PlayState.TutorialStep00, t.Game.Round.State);

        t.Driver.Shoot(0); // the wrong column neither highlights nor shoots
        Assert.Equal(PlayState.TutorialStep00, t.Game.Round.State);
        Assert.Equal(0, t.Game.Board.Count);

        // Each pair holds the column the step asks for and the state that follows once the shot
        // has settled. Down marks the column through PointerColumn, and Up fires.
        foreach (var (col, next) in new[] { (2, PlayState.TutorialStep01), (2, PlayState.TutorialStep02), (4, PlayState.TutorialStep03) })
        {
            t.Driver.Down(col);
            Assert.Equal(col, t.Game.Shots.PointerColumn);
            t.Driver.Up(col);
            t.Driver.RunUntilSettled();
            Assert.Equal(next, t.Game.Round.State);
        }
        Assert.False(t.Scene.Service<GameData>().IsFinishTutorialFromPlayerPref(), "not finished before the fourth shot");
        t.Driver.Down(3);
        t.Driver.Up(3);
        // Steps single frames to catch TutorialStep04 as it begins, since the game moves on to
        // Playing by itself. The bound of 300 frames keeps a stuck tutorial from looping forever.
        for (int i = 0; i < 300 && t.Game.Round.State == PlayState.TutorialStep03; i++) t.Driver.Frames(1);
        Assert.Equal(PlayState.TutorialStep04, t.Game.Round.State);
        // The finished flag is already stored when the celebration starts, not after it.
        Assert.True(t.Scene.Service<GameData>().IsFinishTutorialFromPlayerPref());

        t.Driver.Wait(3);
        Assert.Equal(PlayState.Playing, t.Game.Round.State);
        Assert.Equal(3, t.IndexAt(2, 0)); // 4 + 4 = 8
        Assert.Equal(5, t.IndexAt(3, 0)); // 16 + 16 = 32
        // The third shot left a 16 in column 4; the fourth landed beside it in column 3 and drew
        // it in, so this cell is empty.
        Assert.Null(t.Game.View.BlockAt(4, 0));
        Assert.Null(t.Game.Tutorial.Hand);
    }

    [Fact]
    public void The_idle_detector_starts_a_long_rest_after_the_afk_time_and_ends_it_after_play_resumes()
    {
        var t = TestGame.Start();
        var rest = t.Game.Flow.Idle;
        // The two waits bracket the limit: no rest at 58 seconds without a shot, rest by 60.
        t.Driver.Wait(58);
        Assert.False(rest.IsLongRest);
        t.Driver.Wait(2);
        Assert.True(rest.IsLongRest);
        t.Driver.Shoot(0);
        // A shot does not end the rest at once. It still holds after 28 more seconds and is over
        // by 30.
        t.Driver.Wait(28);
        Assert.True(rest.IsLongRest);
        t.Driver.Wait(2);
        Assert.False(rest.IsLongRest);

        t.App.OnForeground();
        Assert.True(rest.IsLongRest, "returning to the app begins a long rest at once");
    }

    /// <summary>
    /// Gives the board as text, so two states can be compared with a plain equality check.
    /// </summary>
    private static string Describe(TestGame t) => t.Driver.Describe();
}
