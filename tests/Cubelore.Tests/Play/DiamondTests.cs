/*
 * Checks when a preview block may carry a diamond and what a merge does with it. ShootMany repeats
 * a shot on a cleared board, while the other tests set DiamondSpawnCounter directly and ask
 * SpawnDiamond for its verdict.
 */
namespace Cubelore.Tests.Play;

public class DiamondTests
{
    /// <summary>A board that never fills: every shot lands on an equal block and merges away.</summary>
    private static void ShootMany(TestGame t, int shots, Action<int>? afterEach = null)
    {
        for (int i = 0; i < shots; i++)
        {
            t.PutBoard("");
            t.Game.Shots.SetPreviewIndex(1);
            t.Driver.Shoot(2);
            afterEach?.Invoke(i);
        }
    }

    [Fact]
    public void No_diamond_rides_on_the_first_ten_previews()
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            var t = TestGame.Start(seed: seed);
            bool anyLater = false;
            ShootMany(t, 30, i =>
            {
                bool onPreview = t.Game.Shots.Preview!.HasDiamond;
                // Preview 1 exists before the first shot, so after shot i the preview is number i
                // + 2: i = 8 is preview 10, the last one that must be bare.
                if (i < 9) Assert.False(onPreview, $"seed {seed}: preview {i + 2} carries a diamond");
                else anyLater |= onPreview;
            });
            Assert.True(anyLater, $"seed {seed}: later previews should get a diamond now and then");
        }
    }

    [Fact]
    public void A_merged_diamond_plays_merge_diamond_and_frees_the_counter()
    {
        var t = TestGame.Start().WithBoard("1 . . . .", 1);
        t.Game.Shots.DiamondSpawnCounter = 15;
        Assert.True(t.Game.Shots.SpawnDiamond());
        // The second call is refused because the first diamond is still out.
        Assert.False(t.Game.Shots.SpawnDiamond());
        var released = new List<System.Numerics.Vector3>();
        t.Game.Hooks.DiamondReleased = released.Add;
        t.Driver.Frames(30);
        // Empties the sound record, so the check below sees what the shot itself played.
        t.Sound.TakePlayed();

        t.Driver.Shoot(0);

        Assert.Contains("Merge_Diamond", t.Sound.TakePlayed());
        Assert.Single(released);
        Assert.False(t.Game.Shots.HasDiamondOnBoard);
        Assert.Equal(0, t.Game.Shots.DiamondSpawnCounter);
    }

    [Fact]
    public void While_the_offer_is_open_previews_do_not_advance_the_counter()
    {
        var t = TestGame.Start();
        t.Game.Hooks.IsPiggyOfferOpen = () => true;
        int before = t.Game.Shots.DiamondSpawnCounter;
        ShootMany(t, 5);
        Assert.Equal(before, t.Game.Shots.DiamondSpawnCounter);
        // A counter of 50 is well past the 15 that was enough above, so the refusal comes from the
        // open offer.
        t.Game.Shots.DiamondSpawnCounter = 50;
        Assert.False(t.Game.Shots.SpawnDiamond());
    }
}
