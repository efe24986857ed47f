/*
 * Checks how new block values are drawn: their shares, the exact boundaries between them, the
 * fixed opening previews and the range that moves up with the highest block. It also checks that a
 * block's depth follows its place above the bottom of that range.
 */
namespace Cubelore.Tests.Play;

public class ShootManagerTests
{
    [Fact]
    public void Draw_shares_match_the_table_and_stay_inside_the_range()
    {
        var t = TestGame.Start(seed: 12345);
        // Values run from 1 to 6, so slot 0 stays unused.
        var counts = new int[7];
        const int draws = 200_000;
        for (int i = 0; i < draws; i++)
        {
            t.Shooter.UpdateNum();
            int v = t.Shooter.NextIndex;
            Assert.InRange(v, 1, 6);
            counts[v]++;
        }
        double[] expected = { 0, 0.22, 0.19, 0.17, 0.15, 0.14, 0.13 };
        for (int v = 1; v <= 6; v++) Assert.InRange(counts[v] / (double)draws, expected[v] - 0.006, expected[v] + 0.006);
    }

    /// <summary>
    /// The boundaries add up the shares from the top value down: 0.13, then 0.13 + 0.14 = 0.27,
    /// then 0.42, 0.59 and 0.78. A draw exactly on a boundary takes the higher value.
    /// </summary>
    [Theory]
    [InlineData(0.79, 0)]
    [InlineData(0.78, 1)]
    [InlineData(0.59, 2)]
    [InlineData(0.42, 3)]
    [InlineData(0.27, 4)]
    [InlineData(0.13, 5)]
    [InlineData(0.0, 5)]
    public void Draw_boundaries_belong_to_the_higher_value(double u, int stepsAboveBottom)
    {
        var t = TestGame.Start();
        Assert.Equal(t.Shooter.BotLimit + stepsAboveBottom, t.Shooter.Draw(u));
    }

    [Fact]
    public void The_first_two_previews_of_a_new_game_are_both_2()
    {
        var t = TestGame.Start(seed: 99);
        Assert.Equal(1, t.Game.Shots.Preview!.Index);
        t.Driver.Shoot(0);
        Assert.Equal(1, t.Game.Shots.Preview!.Index);
        Assert.Equal(1, t.Shooter.CurrentIndex);
    }

    [Fact]
    public void The_range_moves_up_once_the_highest_block_reaches_the_threshold()
    {
        var t = TestGame.Start();
        t.Game.Round.HighestIndex = 13;
        Assert.False(t.Shooter.OnHighestNumberChange());
        t.Game.Round.HighestIndex = 14;
        Assert.True(t.Shooter.OnHighestNumberChange());
        // Bottom, top and threshold each rise by one, and the next value, now below the range, is
        // lifted to the new bottom.
        Assert.Equal((2, 8, 15, 2), (t.Shooter.BotLimit, t.Shooter.TopLimit, t.Shooter.Threshold, t.Shooter.NextIndex));
        t.Game.Round.HighestIndex = 15;
        Assert.True(t.Shooter.OnHighestNumberChange());
        Assert.Equal(3, t.Shooter.BotLimit);
    }

    [Theory]
    [InlineData(1, 1, 0.2f)]
    [InlineData(15, 1, 1.0f)]
    [InlineData(8, 1, 0.6f)]
    [InlineData(2, 2, 0.2f)]
    public void Depth_grows_with_the_value_above_the_bottom_of_the_range(int index, int magic, float depth)
    {
        var t = TestGame.Start();
        // The threshold sits 13 above the bottom, so this sets the bottom to magic. Depth then
        // runs from 0.2 to 1.0 over 14 steps: index 8 over bottom 1 gives 0.2 + 0.8 * 7 / 14 =
        // 0.6.
        t.Shooter.Threshold = magic + 13;
        var block = t.Game.Shots.Preview!;
        Assert.Equal(depth, block.GetScaleZBaseOnIndex(index), 4);
        block.SetIndex(index);
        t.Driver.Wait(0.5);
        Assert.Equal(depth, block.Depth, 3);
    }
}
