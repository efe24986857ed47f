using Cubelore.Play;

namespace Cubelore.Tests.Play;

public class MergeTests
{
    /// <summary>
    /// Each case: the board before, the preview value, the column shot, the board after (as
    /// <see cref="BoardPicture"/>s) and the points scored.
    /// </summary>
    [Theory]
    // lands right below an equal block with no other partner: moves up into it
    [InlineData("1 . . . .", 1, 0, "2 . . . .", 4)]
    // below one equal block and beside another: absorbs both, then closes up into the top cell
    [InlineData("4 1 . . ./1 . . . .", 1, 1, "4 3 . . .", 8)]
    // the absorbed side block's column closes up too, every block below it moving one row
    [InlineData("4 1 . . ./1 . . . ./5 . . . ./6 . . . .", 1, 1, "4 3 . . ./5 . . . ./6 . . . .", 8)]
    // the shot touches Y, which touches two more equals: Y is the centre and gains three steps
    [InlineData("1 1 . . ./. 1 . . .", 1, 2, ". 4 . . .", 16)]
    // three equal neighbours (left, right, above): the shot survives, three steps up, then closes up
    [InlineData(". 6 1 7 ./. 1 . 1 .", 1, 2, ". 6 4 7 .", 16)]
    // gap closing brings two 2s up under a 2 that has equal blocks on three sides: four steps up (a 32)
    [InlineData("3 6 1 7 ./. 1 . 1 ./. . 1 . ./. . 1 . .", 3, 0, "4 6 5 7 .", 48)]
    // a chain: the result of one merge merges again
    [InlineData("2 . . . ./1 . . . .", 1, 0, "3 . . . .", 12)]
    // a coin cell never merges, not even with an equal block beside it
    [InlineData("c 1 . . .", 2, 1, "c 1 . . ./. 2 . . .", 0)]
    // unequal neighbours: nothing happens
    [InlineData("3 2 . . .", 1, 1, "3 2 . . ./. 1 . . .", 0)]
    public void A_shot_resolves_to_the_expected_board(string before, int preview, int column, string after, double points)
    {
        var t = TestGame.Start().WithBoard(before, preview);

        Assert.True(t.Driver.Shoot(column), "the board should settle");

        Assert.Equal(after, BoardPicture.Of(t));
        Assert.Equal(points, t.Game.Round.Score);
    }

    [Fact]
    public void The_counting_rule_lists_left_right_below_then_above()
    {
        var t = TestGame.Start().WithBoard(". 3 . . ./3 3 3 . ./. 3 . . .", 1);
        Assert.Equal(new[] { new BoardPoint(0, 1), new BoardPoint(2, 1), new BoardPoint(1, 2), new BoardPoint(1, 0) }, Neighbours(t, new BoardPoint(1, 1)));
        // partners: above (1,1) only, no sideways partner
        Assert.Equal(new[] { new BoardPoint(1, 2) }, Neighbours(t, new BoardPoint(1, 2)));
    }

    private static BoardPoint[] Neighbours(TestGame t, BoardPoint at)
    {
        Span<BoardPoint> cells = stackalloc BoardPoint[4];
        int n = t.Game.Board.EqualNeighbours(at, cells);
        return cells[..n].ToArray();
    }

    [Fact]
    public void Merge_sounds_rise_through_a_chain_and_go_on_rising_past_the_sixth_cycle()
    {
        // a column 8,7,6,5,4,3,2 (indices 7..1) and a preview 2: the shot goes into row 7 and climbs seven times
        var t = TestGame.Start().WithBoard("7 . . . ./6 . . . ./5 . . . ./4 . . . ./3 . . . ./2 . . . ./1 . . . .", 1);

        Assert.True(t.Driver.Shoot(0));

        var calls = t.Sound.Calls.Where(c => c.Name != "Put").ToArray();
        Assert.Equal(new[] { "Shoot", "match_1", "match_2", "match_3", "match_4", "match_5", "match_6", "match_7" },
            calls.Select(c => c.Name).ToArray());
        Assert.All(calls, c => Assert.Equal(1f, c.Pitch));
        Assert.Equal(8, t.IndexAt(0, 0));
        Assert.Null(t.Game.View.BlockAt(0, 1));
    }

    [Theory]
    [InlineData(0, "match_1")]
    [InlineData(5, "match_6")]
    [InlineData(6, "match_7")]
    [InlineData(10, "match_11")]
    [InlineData(40, "match_11")]
    public void Each_cycle_up_to_the_eleventh_has_its_own_merge_sound(int sameTimeMerges, string sound)
    {
        Assert.Equal(sound, MergeChain.CycleSound(sameTimeMerges));
    }

    [Fact]
    public void Put_plays_only_when_the_shot_merged_nothing()
    {
        var t = TestGame.Start().WithBoard("3 . . . .", 1);
        t.Driver.Shoot(1);
        Assert.Equal(new[] { "Shoot", "Put" }, t.Sound.TakePlayed());

        t.Game.Shots.SetPreviewIndex(3);
        t.Driver.Shoot(0); // lands under the 8 and merges
        Assert.DoesNotContain("Put", t.Sound.TakePlayed());
    }

    [Fact]
    public void A_new_high_block_at_the_praise_threshold_requests_praise_only_when_settled()
    {
        var t = TestGame.Start().WithBoard("10 . . . .", 10);
        t.Driver.Down(0);
        t.Driver.Up(0);
        bool requestedMidChain = false;
        for (int i = 0; i < 600 && !t.Driver.IsSettled; i++)
        {
            t.Driver.Frames(1);
            if (!t.Driver.IsSettled && t.Game.Prompts.ComplimentRequested) requestedMidChain = true;
        }
        Assert.True(requestedMidChain, "praise is requested by the merge");
        Assert.False(t.Game.Prompts.ComplimentRequested, "and served once the board has settled");
        t.Driver.Frames(2);
        Assert.Contains(t.Scene.Service<Cubelore.Screens.ScreenStack>().CurrentPopupName(), new[] { "Compliment", "RateUs" });
    }
}

public class MergeMilestoneTests
{
    [Fact]
    public void Three_2048s_make_8192_points_and_count_the_big_block_and_the_4K_milestone()
    {
        var t = TestGame.Start().WithBoard(". 11 . . ./11 . . . .", 11);
        t.Driver.Shoot(1); // lands at (1,1): above and left are 2048s
        Assert.Equal(13, t.IndexAt(1, 0));
        Assert.Equal(8192, t.Game.Round.Score);
        var data = t.Scene.Service<Cubelore.Progress.GameData>();
        Assert.Equal(1, data.GetBigBlock(8192));
        Assert.Contains(t.Scene.Service<Cubelore.Services.TrackingManager>().TakeRecent(), e => e.Name == "ua_match4k");
    }

    [Fact]
    public void A_first_1024_requests_nothing_and_a_first_2048_requests_praise_or_rating()
    {
        var t = TestGame.Start().WithBoard("9 . . . .", 9);
        t.Driver.Shoot(0);
        var manager = t.Scene.Service<Cubelore.Screens.ScreenStack>();
        Assert.Equal("", manager.CurrentPopupName());
        t.Game.Shots.SetPreviewIndex(10);
        t.Driver.Shoot(0);
        t.Driver.Frames(2);
        Assert.Contains(manager.CurrentPopupName(), new[] { "Compliment", "RateUs" });
    }
}
