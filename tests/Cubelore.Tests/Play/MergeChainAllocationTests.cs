namespace Cubelore.Tests.Play;

public class MergeChainAllocationTests
{
    /// <summary>Column 0 holds 128 down to 2 over an otherwise full board without equal neighbours: a shot of 2 merges seven times.</summary>
    private static IEnumerable<(int col, int row, int index, bool coin)> LadderBoard()
    {
        for (int c = 0; c < 5; c++)
            for (int r = 0; r < 7; r++)
                yield return (c, r, c == 0 ? 7 - r : 1 + (c + 2 * r) % 5 + 8, false);
    }

    [Fact]
    public void A_warm_seven_cycle_merge_chain_through_the_real_game_allocates_little_more_than_the_texts_it_stores()
    {
        var t = TestGame.Start();
        var d = t.Driver;
        var cells = LadderBoard().ToList();
        void Chain()
        {
            d.SetBoard(cells);
            t.Game.Shots.SetPreviewIndex(1);
            d.Frames(30);
            t.Sound.TakePlayed(); // the test output's record of what played grows, the game's sounds do not
            // only the chain is measured, not the fixture above
            long before = GC.GetAllocatedBytesForCurrentThread();
            d.Down(0);
            d.Up(0);
            int frames = 0;
            while (!d.IsSettled && frames++ < 2000) d.Frames(1);
            _chainBytes = Math.Min(_chainBytes, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(d.IsSettled);
        }
        for (int i = 0; i < 5; i++) Chain(); // warm the pools
        _chainBytes = long.MaxValue;
        for (int i = 0; i < 3; i++) Chain();
        Assert.Equal(8, t.Game.Board[0, 0].Index); // 2 + 2 up to 256 at the top of column 0
        // a chain used to allocate about 93 KB (tweens, closures, routines, sound objects, labels); what is
        // left is the score's label, the daily quests' progress text and the unfinished game's text, all
        // stored once the chain settles (the game's text and its small record, nothing of its building)
        int snapshotBytes = 2 * t.Game.Snapshots.Current.Length + 160;
        Assert.True(_chainBytes < 1024 + snapshotBytes, $"a chain allocated {_chainBytes} B, {snapshotBytes} B of them the stored game");
    }

    private long _chainBytes = long.MaxValue;
}
