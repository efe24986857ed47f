using Cubelore.Engine;
using Cubelore.Play;

namespace Cubelore.Tests.Play;

/// <summary>The board rules without a scene; every board is a <see cref="BoardPicture"/>.</summary>
public class BoardModelTests
{
    /// <summary>A shot as the game plays it: landing, then cycles and gap closing until the board settles.</summary>
    internal static (double points, int cycles, List<DiamondRelease> releases) Shoot(BoardModel board, int column, int index, bool diamond = false)
    {
        var target = board.FindLanding(column, index);
        Assert.True(target.Allowed, $"a shot of {index} into column {column} should be allowed");
        board.Land(column, target.Row, index, diamond);
        double points = 0;
        var releases = new List<DiamondRelease>();
        int cycles = board.ResolveChain(cycle =>
        {
            foreach (var m in cycle.Merges) points += m.Points;
            releases.AddRange(cycle.Releases);
        });
        return (points, cycles, releases);
    }

    [Theory]
    // the only partner is above: the shot moves up into it
    [InlineData("1 . . . .", 1, 0, "2 . . . .", 4, 1)]
    // below one equal block and beside another: absorbs both, then closes up into the top cell
    [InlineData("4 1 . . ./1 . . . .", 1, 1, "4 3 . . .", 8, 1)]
    // the shot touches a block with two more equal neighbours: that block is the centre and gains three steps
    [InlineData("1 1 . . ./. 1 . . .", 1, 2, ". 4 . . .", 16, 1)]
    // left, right and above equal: the shot absorbs all three, then closes up
    [InlineData("6 1 7 . ./1 . 1 . .", 1, 1, "6 4 7 . .", 16, 1)]
    // gap closing brings two 2s under a 2 with equal blocks on three sides: four steps up, a 32
    [InlineData("3 6 1 7 ./. 1 . 1 ./. . 1 . ./. . 1 . .", 3, 0, "4 6 5 7 .", 48, 2)]
    // a neighbour with strictly more equal neighbours is picked first: the middle 1 is the centre, not the shot
    [InlineData("1 1 . . ./1 . . . .", 1, 2, "1 3 . . .", 8, 1)]
    // a tie is not "more": the shot stays the centre and the result takes the shot's cell
    [InlineData("1 . . . .", 1, 1, ". 2 . . .", 4, 1)]
    // a chain: the result merges again with the block above
    [InlineData("2 . . . ./1 . . . .", 1, 0, "3 . . . .", 12, 2)]
    // a chain after gap closing: the closed-up 4 meets the 4 the first merge made
    [InlineData("5 2 . . ./1 . . . ./2 . . . .", 1, 1, "5 4 . . .", 20, 2)]
    // a full column takes an equal shot into row 7 and it climbs to the top
    [InlineData("7 . . . ./6 . . . ./5 . . . ./4 . . . ./3 . . . ./2 . . . ./1 . . . .", 1, 0, "8 . . . .", 508, 7)]
    // a coin cell never merges, not even beside an equal block
    [InlineData("c 1 . . .", 2, 1, "c 1 . . ./. 2 . . .", 0, 0)]
    // unequal neighbours: nothing happens
    [InlineData("3 2 . . .", 1, 1, "3 2 . . ./. 1 . . .", 0, 0)]
    // the largest block: a merge stops there, and two of them no longer merge
    [InlineData("59 . 59 . ./. 59 . . .", 59, 1, ". 60 . . .", 1152921504606846976d, 1)]
    [InlineData("60 . . . .", 60, 0, "60 . . . ./60 . . . .", 0, 0)]
    public void A_shot_resolves_to_the_expected_board(string before, int index, int column, string after, double points, int cycles)
    {
        var board = BoardPicture.Parse(before);

        var (scored, merged, _) = Shoot(board, column, index);

        Assert.Equal(after, BoardPicture.Render(board));
        Assert.Equal(points, scored);
        Assert.Equal(cycles, merged);
        Assert.Empty(board.Queued);
    }

    [Theory]
    [InlineData(". . . . .", 2, 3, 0, true, false)]
    [InlineData(". . 4 . ./. . 5 . .", 2, 3, 2, true, false)]
    // a coin cell counts as free: the first empty-or-coin cell from the top, even above blocks
    [InlineData(". . c . ./. . 5 . .", 2, 3, 0, true, true)]
    [InlineData(". . 5 . ./. . c . .", 2, 3, 1, true, true)]
    // a full column takes the shot only onto an equal lowest block
    [InlineData("1 . . . ./2 . . . ./3 . . . ./4 . . . ./5 . . . ./6 . . . ./7 . . . .", 0, 7, 7, true, false)]
    [InlineData("1 . . . ./2 . . . ./3 . . . ./4 . . . ./5 . . . ./6 . . . ./7 . . . .", 0, 6, 7, false, false)]
    [InlineData(". . . . .", -1, 3, -1, false, false)]
    [InlineData(". . . . .", 5, 3, -1, false, false)]
    public void The_landing_cell_is_the_first_free_one_from_the_top(string rows, int column, int index, int row, bool allowed, bool intoCoin)
    {
        Assert.Equal(new ShotTarget(column, row, allowed, intoCoin), BoardPicture.Parse(rows).FindLanding(column, index));
    }

    [Fact]
    public void A_shot_into_a_coin_cell_collects_it_and_takes_the_cell()
    {
        var board = BoardPicture.Parse("5 c . . .");
        var landing = board.Land(1, 0, 5);
        Assert.True(landing.CollectedCoin);
        Assert.Equal(new[] { landing.BlockId }, board.Queued);
        board.ResolveChain();
        Assert.Equal(". 6 . . .", BoardPicture.Render(board));
    }

    [Theory]
    // the survivor's diamond goes when it merges
    [InlineData("1* . . . .", 1, 0, false, "0,0", "2 . . . .")]
    // a shot carrying a diamond that moves up into its partner is absorbed and releases it in its own cell
    [InlineData("1 . . . .", 1, 0, true, "0,1", "2 . . . .")]
    // two in one merge: the survivor's first, then the absorbed blocks' in order
    [InlineData("5 1 . . ./1* . . . .", 1, 1, true, "1,1;0,1", "5 3 . . .")]
    // the shot's only partner is above, so the block above is never weighed as a centre, though it has
    // two more equal neighbours: the shot moves up into it alone and the side blocks stay
    [InlineData("1* 1 1* . .", 1, 1, true, "1,1", "1* 2 1* . .")]
    // a block that never merges keeps its diamond
    [InlineData("3* 1 . . .", 1, 1, false, "", "3* 2 . . .")]
    public void Merges_release_the_diamonds_their_blocks_carried(string before, int index, int column, bool shotDiamond, string released, string after)
    {
        var board = BoardPicture.Parse(before);
        var (_, _, releases) = Shoot(board, column, index, shotDiamond);
        Assert.Equal(released, string.Join(";", releases.Select(d => $"{d.Cell.Col},{d.Cell.Row}")));
        Assert.Equal(after, BoardPicture.Render(board));
    }

    [Fact]
    public void Gap_closing_moves_every_block_below_a_gap_up_one_row_at_a_time_and_queues_it()
    {
        var board = BoardPicture.Parse("1 4 . . ./. . . . ./2 . . . ./3 . . . ./. . . . ./5 . . . .");
        int two = board.IdAt(0, 2), three = board.IdAt(0, 3), five = board.IdAt(0, 5);

        var moves = board.CloseGaps().Select(m => $"{m.From.Row}>{m.To.Row}").ToArray();

        // first pass: 2 and 3 up one, 5 up one; second pass: 5 again; then none is left
        Assert.Equal(new[] { "2>1", "3>2", "5>4", "4>3" }, moves);
        Assert.Equal("1 4 . . ./2 . . . ./3 . . . ./5 . . . .", BoardPicture.Render(board));
        Assert.Equal(new[] { two, three, five }, board.Queued);
        Assert.False(board.HasGaps());
    }

    [Fact]
    public void A_queued_block_keeps_its_place_in_the_queue_when_it_moves()
    {
        var board = BoardPicture.Parse("1 . 1 . ./. . . . ./1 . 1 . .");
        board.Enqueue(2, 2);
        board.Enqueue(0, 2);
        board.CloseGaps(); // both 1s move up under the 2s; the order stays (2,·) then (0,·)
        var cycle = board.RunCycle();
        // each 1 moves up into its 2; the block queued first merges first
        Assert.Equal(new[] { new BoardPoint(2, 0), new BoardPoint(0, 0) }, cycle.Merges.Select(m => m.Survivor));
        Assert.Equal(new[] { new BoardPoint(2, 1), new BoardPoint(0, 1) }, cycle.Merges.Select(m => m.Centre));
    }

    [Theory]
    [InlineData("1 2 3 4 5/1 2 3 4 5/1 2 3 4 5/1 2 3 4 5/1 2 3 4 5/1 2 3 4 5/1 2 3 4 5", true)]
    [InlineData("1 2 3 4 5/1 2 3 4 5/1 2 3 4 5/1 2 3 4 5/1 2 3 4 5/1 2 3 4 5/1 2 3 4 c", false)]
    [InlineData("1 2 3 4 5/1 2 3 4 5/1 2 3 4 5/1 2 3 4 5/1 2 3 4 5/1 2 3 4 5/1 2 3 4 .", false)]
    public void Classic_ends_when_every_row_6_cell_holds_a_numbered_block(string rows, bool over)
    {
        var board = BoardPicture.Parse(rows);
        Assert.Equal(over, board.IsGameOver(GameMode.Classic));
        Assert.False(board.IsAlert(GameMode.Classic));
    }

    [Theory]
    // a block in row 6 is in danger at rest and ends the game once the board has sunk 0.06
    [InlineData("6: c . 3 . .", 0.0, true, false)]
    [InlineData("6: c . 3 . .", 0.059, true, false)]
    [InlineData("6: c . 3 . .", 0.061, true, true)]
    // a block in row 5: danger after about 0.43, the end after about 1.18
    [InlineData("5: c . 3 . .", 0.42, false, false)]
    [InlineData("5: c . 3 . .", 0.44, true, false)]
    [InlineData("5: c . 3 . .", 1.17, true, false)]
    [InlineData("5: c . 3 . .", 1.19, true, true)]
    public void Time_mode_ends_when_a_block_sinks_past_the_line(string rows, double sunk, bool alert, bool over)
    {
        // coin cells never count
        var board = BoardPicture.Parse(rows);
        board.Height = BoardModel.RestHeight - (float)sunk;
        Assert.Equal(alert, board.IsAlert(GameMode.Time));
        Assert.Equal(over, board.IsGameOver(GameMode.Time));
        Assert.False(board.IsGameOver(GameMode.Classic));
    }

    [Fact]
    public void The_board_sinks_half_as_fast_in_danger_and_is_pushed_up_no_higher_than_its_rest()
    {
        var board = BoardPicture.Parse("4: 2 . . . .");
        var calm = board.Sink(0.02f);
        Assert.Equal(new SinkStep(false, false), calm);
        Assert.Equal(0.0014f, board.SinkOffset, 6);
        board.Height = BoardModel.RestHeight - 2f; // row 4 in danger
        board.Sink(0.02f);
        Assert.Equal(2.0007f, board.SinkOffset, 4);
        Assert.Equal(BoardModel.RestHeight - 2.0007f + BoardModel.MergePush, board.RaisedHeight(BoardModel.MergePush), 4);
        board.Height = BoardModel.RestHeight - 0.01f;
        Assert.Equal(BoardModel.RestHeight, board.RaisedHeight(BoardModel.LandingPush));
    }

    [Theory]
    // the range moved up to 8 … : the 2s and 4s of rows 0–6 go, coins and the legacy block stay;
    // the steps 2, 1, 0, −1 reach the legacy value, which is never swept
    [InlineData(3, "1 2 3 c -1/2 1 . . .", ". . 3 c -1", true)]
    [InlineData(2, "1 2 -1 . .", ". 2 -1 . .", true)]
    // from bottom 4 on the steps stay above −1; four values at most: a 2 stays when the bottom jumps to 6
    [InlineData(4, "1 2 3 4 5", ". . . 4 5", false)]
    [InlineData(6, "1 2 3 4 5/6 . . . .", "1 . . . ./6 . . . .", false)]
    public void The_sweep_clears_the_values_below_the_range(int bottom, string before, string after, bool legacy)
    {
        var board = BoardPicture.Parse(before);
        var removal = board.SweepBelow(bottom);
        Assert.Equal(BoardPicture.Render(BoardPicture.Parse(after)), BoardPicture.Render(board));
        Assert.Equal(legacy, removal.ReachedLegacyValue);
        Assert.Equal(board.Count + removal.Removed.Count, BoardPicture.Parse(before).Count);
    }

    [Fact]
    public void The_sweep_leaves_rows_below_the_playable_board_and_releases_diamonds()
    {
        var board = BoardPicture.Parse("1* 4 . . ./7: . 1 . . .");
        var removal = board.SweepBelow(3);
        Assert.Equal(new[] { new DiamondRelease(new BoardPoint(0, 0), removal.Removed[0].BlockId) }, removal.Releases);
        Assert.Equal(1, board[1, 7].Index);
        Assert.True(board.HasGaps());
    }

    [Theory]
    // seven blocks, two of the lowest value: whole values go until at least three are gone
    [InlineData("1 1 2 3 4/5 6 . . .", 1, "5 6 . 3 4")]
    // from the bottom of the range, not from the lowest value on the board
    [InlineData("1 1 2 3 4/5 6 . . .", 2, "1 1 . . ./5 6 . . .")]
    // two blocks: 3/7 of them is none
    [InlineData("1 2 . . .", 1, "1 2 . . .")]
    public void A_continue_clears_whole_values_from_the_bottom_up(string before, int bottom, string after)
    {
        var board = BoardPicture.Parse(before);
        board.ClearForContinue(bottom);
        board.CloseGaps();
        Assert.Equal(after, BoardPicture.Render(board));
    }

    [Fact]
    public void Boosters_change_only_the_cells_they_pick()
    {
        var board = BoardPicture.Parse("3* 1 c . ./6 . . . .");
        int first = board.IdAt(0, 0), second = board.IdAt(1, 0);

        Assert.True(board.Swap(new BoardPoint(0, 0), new BoardPoint(1, 0)));
        Assert.Equal("1 3* c . ./6 . . . .", BoardPicture.Render(board));
        Assert.Equal((first, second), (board.IdAt(0, 0), board.IdAt(1, 0)));
        Assert.False(board.Swap(new BoardPoint(0, 0), new BoardPoint(0, 0)));
        Assert.False(board.Swap(new BoardPoint(0, 0), new BoardPoint(4, 0)));
        Assert.False(board.Swap(new BoardPoint(1, 0), new BoardPoint(2, 0))); // a coin cell holds no value to swap
        Assert.Equal("1 3* c . ./6 . . . .", BoardPicture.Render(board));

        // the hammer releases the diamond the swap moved, and leaves the gap for the gap closing
        var hit = board.Hammer(1, 0);
        Assert.Equal(new BoardPoint(1, 0), hit.Releases.Single().Cell);
        Assert.Equal("1 . c . ./6 . . . .", BoardPicture.Render(board));
        Assert.False(board.Hammer(1, 0).Any); // an empty cell: nothing

        Assert.Equal(7, board.Raise(0, 1));
        Assert.Equal(new BoardPoint(0, 1), board.FindValue(7));
        Assert.Equal(BoardPoint.None, board.FindValue(3));
    }

    [Fact]
    public void A_hammered_coin_cell_goes_without_a_release()
    {
        var board = BoardPicture.Parse("c . . . .");
        Assert.Equal(1, board.Count);
        var hit = board.Hammer(0, 0);
        Assert.True(hit.Any);
        Assert.Empty(hit.Releases);
    }

    [Fact]
    public void A_restored_board_drops_the_values_below_the_range_in_every_row()
    {
        var board = BoardPicture.Parse("-1 2 3 c ./9: 1 . . . .");
        board.RemoveBelow(3);
        Assert.Equal(". . 3 c .", BoardPicture.Render(board));
    }
}

/// <summary>The same fixtures played through the running game and through the model end on the same board.</summary>
public class BoardModelMatchesTheGameTests
{
    /// <summary>The view shows the game's own model: the same cells, each block resting at its cell's place.</summary>
    private static void AssertViewShowsModel(TestGame t)
    {
        Assert.Equal(BoardPicture.Render(t.Game.Board), BoardPicture.Of(t));
        for (int c = 0; c < BoardModel.Columns; c++)
            for (int r = 0; r < BoardModel.Rows; r++)
                if (t.Game.View.BlockAt(c, r) is { } b)
                {
                    var at = BoardView.CellPosition(c, r);
                    Assert.Equal(at.X, b.Node.LocalPosition.X, 3);
                    Assert.Equal(at.Y, b.Node.LocalPosition.Y, 3);
                }
        Assert.Equal(t.Game.Board.Height, t.Game.View.Holder.Position.Y);
    }

    private static Func<int> CountReleases(TestGame t)
    {
        int n = 0;
        var before = t.Game.Hooks.DiamondReleased;
        t.Game.Hooks.DiamondReleased = p => { n++; before?.Invoke(p); };
        return () => n;
    }

    [Theory]
    [InlineData("1 . . . .", 1, 0)]
    [InlineData("4 1 . . ./1 . . . .", 1, 1)]
    [InlineData("1 1 . . ./. 1 . . .", 1, 2)]
    [InlineData("3 6 1 7 ./. 1 . 1 ./. . 1 . ./. . 1 . .", 3, 0)]
    [InlineData("5 2 . . ./1 . . . ./2 . . . .", 1, 1)]
    [InlineData("7 . . . ./6 . . . ./5 . . . ./4 . . . ./3 . . . ./2 . . . ./1 . . . .", 1, 0)]
    [InlineData("1* 1 1* . .", 1, 1)]
    [InlineData("5 1 . . ./1* . . . .", 1, 1)]
    [InlineData("2 2 2 2 2/1 1 1 1 1/2 . . . 2", 1, 2)]
    [InlineData("3 c 3 . ./4 2 . . .", 3, 1)]
    public void A_shot_ends_on_the_same_board(string rows, int index, int column)
    {
        var board = BoardPicture.Parse(rows);
        var t = TestGame.Start();
        t.WithBoard(board, index);
        var released = CountReleases(t);
        Assert.Equal(rows, BoardPicture.Of(t));

        var (points, _, releases) = BoardModelTests.Shoot(board, column, index);
        Assert.True(t.Driver.Shoot(column), "the game should settle");

        Assert.Equal(BoardPicture.Of(t), BoardPicture.Render(board));
        Assert.Equal(t.Game.Round.Score, points);
        AssertViewShowsModel(t);
        Assert.Equal(released(), releases.Count);
    }

    [Theory]
    // the hammer: the blocks below close up and the 2 that rises beside a 2 merges
    [InlineData("5 3 . . ./6 1 . . ./1 . . . .", "hammer", "0,1", "", "5 3 . . ./2 . . . .")]
    // the spanner: a 2 swapped next to another 2 merges; the picked blocks were queued when picked
    [InlineData("1 6 . . 1/. 4 . . .", "spanner", "1,0", "4,0", ". 2 . . 6/. 4 . . .")]
    // equal values: only the diamond changes blocks, and the block that got it closes up
    [InlineData("3* 2 . . ./. . . . 3", "spanner", "0,0", "4,1", "3 2 . . 3*")]
    public void A_booster_ends_on_the_same_board(string rows, string tool, string firstPick, string secondPick, string after)
    {
        var board = BoardPicture.Parse(rows);
        var t = TestGame.Start();
        t.WithBoard(board, 1);
        var a = Cell(firstPick);
        if (tool == "hammer")
        {
            Assert.Equal("", t.Game.Boosters.ArmHammer());
            board.Hammer(a.Col, a.Row);
        }
        else
        {
            var b = Cell(secondPick);
            Assert.Equal("", t.Game.Boosters.ArmSpanner());
            board.Enqueue(a.Col, a.Row);
            board.Enqueue(b.Col, b.Row);
            board.Swap(a, b);
        }
        t.Driver.Wait(0.4);
        t.Driver.Pick(a.Col, a.Row);
        if (tool != "hammer") t.Driver.Pick(Cell(secondPick).Col, Cell(secondPick).Row);
        Assert.True(t.Driver.RunUntilSettled(), "the game should settle");
        t.Driver.Wait(1); // a moved diamond shows once its hide has finished
        board.CloseGaps();
        board.ResolveChain();

        Assert.Equal(after, BoardPicture.Render(board));
        Assert.Equal(BoardPicture.Of(t), BoardPicture.Render(board));
        AssertViewShowsModel(t);
    }

    private static BoardPoint Cell(string text)
    {
        var p = text.Split(',');
        return new BoardPoint(int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_play_stays_in_step_with_the_game(int seed)
    {
        var random = new Random(seed);
        var board = new BoardModel();
        for (int c = 0; c < BoardModel.Columns; c++)
            for (int r = random.Next(4); r > 0; r--)
                board.Place(c, r - 1, BoardCell.Block(1 + random.Next(5)));
        var t = TestGame.Start(seed: seed);
        t.WithBoard(board, 1);
        int shots = 0;
        for (int i = 0; i < 200 && shots < 40; i++)
        {
            int column = random.Next(BoardModel.Columns), index = 1 + random.Next(6);
            var target = board.FindLanding(column, index);
            if (!target.Allowed) continue;
            t.Game.Shots.SetPreviewIndex(index);
            bool diamond = t.Game.Shots.Preview!.HasDiamond;
            BoardModelTests.Shoot(board, column, index, diamond);
            Assert.True(t.Driver.Shoot(column), "the game should settle");
            shots++;
            AssertViewShowsModel(t);
            Assert.True(BoardPicture.Of(t) == BoardPicture.Render(board), $"seed {seed}, shot {shots} of {index} into {column}:\n game  {BoardPicture.Of(t)}\n model {BoardPicture.Render(board)}");
            bool big = Enumerable.Range(0, BoardModel.Columns * BoardModel.Rows).Any(k => board[k % 5, k / 5].Index >= 9);
            if (t.Game.Round.State != PlayState.Playing || big) break;
        }
        Assert.True(shots >= 10, $"only {shots} shots were compared");
    }

    [Theory]
    [InlineData(6)]
    [InlineData(5)]
    [InlineData(3)]
    public void The_time_board_ends_at_the_same_height(int row)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetInt("mode", 1);
        var t = TestGame.Start(prefs: prefs);
        var board = new BoardModel();
        for (int r = 0; r <= row; r++) board.Place(1, r, BoardCell.Block(3 + r));
        board.Place(3, row + 1, BoardCell.Coin());
        t.WithBoard(board, 1);
        board.Height = t.Game.View.Holder.Position.Y;

        int steps = 0;
        while (!board.Sink(GameClock.FixedDeltaTime).Ended) steps++;
        for (int i = 0; i < 20_000 && t.Game.Round.State == PlayState.Playing; i++) t.Driver.Frames(1);

        Assert.Equal(PlayState.PrepareToEnd, t.Game.Round.State);
        Assert.Equal(t.Game.View.Holder.Position.Y, board.Height);
        Assert.True(steps > 0);
    }
}
