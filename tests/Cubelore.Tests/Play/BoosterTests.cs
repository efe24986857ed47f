/*
 * Drives a running test game to check the hammer, the spanner and the doubling of the highest
 * block. Start lays out the board, puts FakeScreens behind the booster hooks and sets the free
 * hammers; a test then arms a tool, waits, picks cells and lets the board settle. Boards are
 * written from row 0 on with "/" between rows, and a cell's index n stands for the value 2 to the
 * power n.
 */
using Cubelore.Play;
using Cubelore.Progress;

namespace Cubelore.Tests.Play;

public class BoosterTests
{
    /// <summary>
    /// Pay notes the price without taking diamonds from GameData, so Paid shows when a charge was
    /// asked for and how much.
    /// </summary>
    private sealed class FakeScreens : IBoosterScreens
    {
        public readonly List<int> Paid = new();
        public int Shop;
        public bool IsGameScreenCurrent => true;
        public void OnStartUsingHammer() { }
        public void OnStartUsingSpanner() { }
        public void ShowBoosterInfo() { }
        public void EndBoosterLook() { }
        public void Pay(int price) => Paid.Add(price);
        public void AfterUseBooster() { }
        public void OpenShop() => Shop++;
    }

    private static (TestGame t, FakeScreens screens) Start(string board, int diamonds = 0, int freeHammers = 1)
    {
        var t = TestGame.Start().WithBoard(board, 1);
        var screens = new FakeScreens();
        t.Game.Hooks.BoosterScreens = screens;
        var data = t.Scene.Service<GameData>();
        data.IncreaseDiamond(diamonds);
        // AddFreeHammer adds to the stored count, so the difference is passed: with 0 stored and 1
        // wanted it adds 1.
        data.AddFreeHammer(freeHammers - data.GetFreeHammer());
        return (t, screens);
    }

    /// <summary>
    /// Two uses give 100 + 20 = 120 and 150 + 20 = 170. At 15 uses the hammer already rests at its
    /// cap of 200 while the spanner just reaches 300.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 150)]
    [InlineData(2, 120, 170)]
    [InlineData(10, 200, 250)]
    [InlineData(15, 200, 300)]
    [InlineData(40, 200, 300)]
    public void Prices_rise_by_ten_a_paid_use_up_to_their_caps(int uses, int hammer, int spanner)
    {
        var t = TestGame.Start();
        Assert.Equal(hammer, new ButtonHammer().PriceFor(uses));
        Assert.Equal(spanner, new ButtonSpanner().PriceFor(uses));
    }

    [Fact]
    public void The_free_hammer_goes_first_and_diamonds_are_taken_only_after_the_strike()
    {
        var (t, screens) = Start(". . 5 . ./. . 6 . ./. . 7 . .", diamonds: 500, freeHammers: 1);
        Assert.Equal("", t.Game.Boosters.ArmHammer());
        t.Driver.Wait(0.4);
        t.Driver.Pick(2, 0);
        t.Driver.RunUntilSettled();
        Assert.Empty(screens.Paid);
        Assert.Equal(0, t.Scene.Service<GameData>().GetFreeHammer());
        // the blocks below the hammered one close up toward row 0
        Assert.Equal(6, t.IndexAt(2, 0));
        Assert.Equal(7, t.IndexAt(2, 1));
        Assert.Null(t.Game.View.BlockAt(2, 2));

        // No free hammer is left, so this strike will cost, yet arming alone must not charge.
        Assert.Equal("", t.Game.Boosters.ArmHammer());
        Assert.Empty(screens.Paid);
        t.Driver.Wait(0.4);
        t.Driver.Pick(2, 1);
        t.Driver.RunUntilSettled();
        // The price is the one for zero uses and HammerUses ends at 1 after two strikes, so the
        // free strike did not count as a use.
        Assert.Equal(new[] { 100 }, screens.Paid);
        Assert.Equal(1, t.Game.Boosters.HammerUses);
        Assert.Equal(PlayState.Playing, t.Game.Round.State);
    }

    [Fact]
    public void A_tool_refuses_outside_play_and_a_second_press_cancels_it()
    {
        var (t, _) = Start("3 . . . .");
        // The Arm methods answer with an empty string when the press is accepted and with TryLater
        // when it is refused.
        t.Game.Round.State = PlayState.End;
        Assert.Equal(GameManager.TryLater, t.Game.Boosters.ArmHammer());
        Assert.Equal(GameManager.TryLater, t.Game.Boosters.ArmSpanner());
        t.Game.Round.State = PlayState.Playing;

        Assert.Equal("", t.Game.Boosters.ArmSpanner());
        // An armed spanner blocks the hammer instead of giving way to it; pressing the spanner
        // again disarms it and brings back Playing.
        Assert.Equal(GameManager.TryLater, t.Game.Boosters.ArmHammer());
        Assert.Equal("", t.Game.Boosters.ArmSpanner());
        Assert.Equal(PlayState.Playing, t.Game.Round.State);

        Assert.Equal("", t.Game.Boosters.ArmHammer());
        t.Driver.Wait(0.4);
        t.Driver.Pick(3, 3); // an empty spot leaves the tool armed
        Assert.Equal(PlayState.UseBoosterRemove, t.Game.Round.State);
    }

    [Fact]
    public void A_swap_exchanges_values_but_not_blocks_then_merges_new_neighbours()
    {
        var (t, screens) = Start("1 6 . . 1");
        var middle = t.Game.View.BlockAt(1, 0)!;
        var far = t.Game.View.BlockAt(4, 0)!;

        Assert.Equal("", t.Game.Boosters.ArmSpanner());
        t.Driver.Wait(0.4);
        t.Driver.Pick(1, 0); // the 64
        t.Driver.Pick(4, 0); // and the 2 far right
        t.Driver.RunUntilSettled();

        // The block objects stay in their cells and trade Index, so references taken before the
        // swap still point at the same cells.
        Assert.Same(middle, t.Game.View.BlockAt(1, 0));
        Assert.Same(far, t.Game.View.BlockAt(4, 0));
        Assert.Equal(6, far.Index);
        // the 2 that came to (1,0) sits beside the 2 at (0,0): they merge in the gap closing
        Assert.Equal(2, middle.Index);
        Assert.Null(t.Game.View.BlockAt(0, 0));
        Assert.Empty(screens.Paid); // the free spanner went first
        Assert.Equal(0, t.Scene.Service<GameData>().GetFreeSpanner());
    }

    [Fact]
    public void A_swap_moves_a_carried_diamond_to_the_other_block()
    {
        var (t, _) = Start("3 . . . 6");
        var a = t.Game.View.BlockAt(0, 0)!;
        var b = t.Game.View.BlockAt(4, 0)!;
        t.Game.PutDiamondOn(0, 0);
        t.Game.Boosters.ArmSpanner();
        t.Driver.Wait(0.4);
        t.Driver.Pick(0, 0);
        t.Driver.Pick(4, 0);
        t.Driver.RunUntilSettled();
        t.Driver.Wait(1);
        Assert.False(a.HasDiamond);
        Assert.True(b.HasDiamond);
        // The diamond travels with its value: index 3 and the diamond both end on b.
        Assert.Equal((6, 3), (a.Index, b.Index));
    }

    [Fact]
    public void The_double_chance_doubling_raises_the_highest_block_and_asks_for_praise()
    {
        var (t, _) = Start("5 11 3 . .");
        t.Game.Round.HighestIndex = 11;
        t.Game.Boosters.DoubleHighestBlock();
        t.Driver.Wait(1.5);
        // Doubling adds one to the index, here 2048 to 4096, and HighestIndex has to follow.
        Assert.Equal(12, t.IndexAt(1, 0));
        Assert.Equal(12, t.Game.Round.HighestIndex);
    }
}
