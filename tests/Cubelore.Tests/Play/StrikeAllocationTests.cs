namespace Cubelore.Tests.Play;

public class StrikeAllocationTests
{
    [Fact]
    public void A_warm_hammer_strike_through_the_real_game_allocates_little_more_than_the_games_it_stores()
    {
        var t = TestGame.Start();
        var d = t.Driver;
        var cells = new List<(int, int, int, bool)>();
        for (int c = 0; c < 5; c++)
            for (int r = 0; r < 7; r++)
                cells.Add((c, r, 1 + (c + 2 * r) % 5 + 8, false));
        var data = t.Scene.Service<Cubelore.Progress.GameData>();
        long smallest = long.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            d.SetBoard(cells);
            data.AddFreeHammer(1);
            d.Frames(30);
            t.Sound.TakePlayed();
            Assert.Equal("", t.Game.Boosters.ArmHammer());
            d.Frames(30);
            // the swing, the chunks and dust, the way back and the board settling, not the fixture above
            long before = GC.GetAllocatedBytesForCurrentThread();
            d.Pick(2, 6);
            int frames = 0;
            while ((!d.IsSettled || frames < 60) && frames++ < 2000) d.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(d.IsSettled);
            Assert.Null(t.Game.View.BlockAt(2, 6));
            // the first strikes warm the pools
            if (i >= 4) smallest = Math.Min(smallest, bytes);
        }
        // the game is stored twice, with the hammer it used and once the board settled; beside that only the
        // routine, the chosen block's highlight and the analytics event it records. The swing's tweens and
        // the camera's way back used to add about 3.3 KB
        int snapshotBytes = 2 * t.Game.Snapshots.Current.Length + 160;
        Assert.True(smallest < 2048 + 2 * snapshotBytes, $"a strike allocated {smallest} B, {2 * snapshotBytes} B of them the stored games");
    }
}
