/*
 * Checks the effects that accompany merges and struck infinity blocks, along with the time limit
 * line and the twinkling light. Most tests set up a board, shoot or pick through the driver, then
 * step or wait a set time and look at what the object pool has spawned under a prefab name. An
 * effect counts as finished when its pool has no spawned node left, so the waits are matched to
 * the effects' lengths. Two tests guard the rest of the game: effects must leave its random source
 * alone, and an idle board must allocate nothing.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Play.Effects;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Tests.Play;

public class MergeEffectsTests
{
    /// <summary>
    /// Counts spawned nodes over the pools whose prefab has this name, and gives 0 when there is no
    /// such pool, so it can be asked before the first effect.
    /// </summary>
    private static int Live(TestGame t, string prefab) =>
        t.Scene.Service<ObjectPool>().Pools.Where(p => p.GameObject.Name == prefab).Sum(p => p.Spawned.Count);

    /// <summary>
    /// Evaluated when enumerated, so a node needed after it returns to the pool must be held in a
    /// variable first.
    /// </summary>
    private static IEnumerable<Node> LiveNodes(TestGame t, string prefab) =>
        t.Scene.Service<ObjectPool>().Pools.Where(p => p.GameObject.Name == prefab).SelectMany(p => p.Spawned);

    private static MergeEffects Effects(TestGame t) => t.Scene.Service<MergeEffects>();

    /// <summary>Shoots and steps frames until the first merge's effects have appeared.</summary>
    private static void ShootUntilMerge(TestGame t, int column)
    {
        t.Driver.Down(column);
        t.Driver.Up(column);
        // Stepping one frame at a time lets the caller see the effects in the frame they appear;
        // the limit is two seconds at 60 frames a second.
        for (int i = 0; i < 120 && Live(t, "MergeEffect") == 0; i++) t.Driver.Frames(1);
        Assert.True(Live(t, "MergeEffect") > 0, "a merge should burst");
    }

    /// <summary>
    /// Index 3 is an 8, so the shot makes 8 + 8 and the text reads +16. The shot lands in row 1 and
    /// closes up, which is why the survivor is looked for in the top cell.
    /// </summary>
    [Fact]
    public void A_merge_bursts_and_flies_its_points_below_the_block_then_everything_goes_back_to_the_pool()
    {
        var t = TestGame.Start().WithBoard(". . 3 . .", 3);

        ShootUntilMerge(t, 2);

        var burst = Assert.Single(LiveNodes(t, "MergeEffect"));
        var survivor = t.Game.View.BlockAt(2, 0)!;
        Assert.Equal(survivor.Node.Position.X, burst.Position.X, 3);
        Assert.Equal(survivor.Node.Position.Y, burst.Position.Y, 3);
        // A smaller Z is nearer the viewer.
        Assert.True(burst.Position.Z < survivor.Node.Position.Z, "the burst sits in front of the block");
        Assert.True(burst.GetRequired<MergeEffect>().Sparks.Count > 0);

        var score = Assert.Single(LiveNodes(t, "ScoreEffect"));
        var text = score.GetRequired<TextVisual>();
        Assert.Equal("+16", text.Text);
        float startY = score.Position.Y;
        Assert.InRange(survivor.Node.Position.Y - startY, ScoreEffect.Drop - 0.05f, ScoreEffect.Drop + 0.05f);

        // Part way through the flight the text must be fading, neither fully opaque nor gone.
        t.Driver.Wait(0.25);
        Assert.True(score.Position.Y < startY, "the points sink");
        Assert.InRange(text.Alpha, 0.05f, 0.95f);

        t.Driver.RunUntilSettled();
        // The board can settle while effects still play, so they get a little longer to return to
        // the pool.
        t.Driver.Wait(0.6);
        Assert.Equal(0, Live(t, "MergeEffect"));
        Assert.Equal(0, Live(t, "ScoreEffect"));
        Assert.False(score.ActiveSelf);
    }

    [Fact]
    public void Every_merge_of_a_chain_gets_its_own_burst_and_points()
    {
        // a 2 under a 2 under a 4: two merges, +4 then +8
        var t = TestGame.Start().WithBoard("2 . . . ./1 . . . .", 1);
        // Each text is seen on many frames, and a set keeps it once. It has no order of its own,
        // hence the sorting before the comparison.
        var seen = new HashSet<string>();
        t.Driver.Down(0);
        t.Driver.Up(0);
        for (int i = 0; i < 180; i++)
        {
            t.Driver.Frames(1);
            foreach (var n in LiveNodes(t, "ScoreEffect")) seen.Add(n.GetRequired<TextVisual>().Text);
        }
        Assert.Equal(new[] { "+4", "+8" }, seen.OrderBy(s => s.Length).ThenBy(s => s));
    }

    [Theory]
    [InlineData(9, false)]  // 512 + 512 = 1024: no shine
    [InlineData(10, true)]  // 1024 + 1024 = 2048: the board shines
    public void Only_a_big_merge_shines_over_the_board(int index, bool shines)
    {
        var t = TestGame.Start().WithBoard($". . {index} . .", index);
        var flash = Effects(t).Flash!;

        ShootUntilMerge(t, 2);
        Assert.Equal(shines, flash.IsPlaying);
        if (!shines) return;

        // ToArray copies the heights now, before the wait lets the bands move.
        var bands = flash.Flashes.Select(f => f.Node.LocalPosition.Y).ToArray();
        Assert.All(bands, y => Assert.Equal(FlashEffect.Top, y, 3));
        Assert.All(flash.Flashes, f => Assert.Equal(MergeEffects.FlashOrder, f.SortingOrder));
        t.Driver.Wait(0.35); // the first band has swept down, the third has not started
        Assert.Equal(FlashEffect.Bottom, flash.Flashes[0].Node.LocalPosition.Y, 2);
        Assert.Equal(FlashEffect.Top, flash.Flashes[2].Node.LocalPosition.Y, 2);
        t.Driver.Wait(0.6);
        Assert.False(flash.IsPlaying, "the shine switches itself off");
    }

    /// <summary>
    /// The index 6 case is the control: an ordinary block struck in the same way must give neither
    /// rings nor their sound.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(6, false)]
    public void A_hammered_infinity_block_goes_with_its_rings_and_sound(int index, bool rings)
    {
        // an infinity block only comes back from an old stored game, so it is made in place here
        var t = TestGame.Start().WithBoard(". . 5 . ./. . 6 . .", 1);
        // Done after WithBoard, which has put an ordinary 5 in that cell.
        t.Game.View.BlockAt(2, 0)!.SetIndex(index);
        t.Scene.Service<GameData>().AddFreeHammer(1);
        Assert.Equal("", t.Game.Boosters.ArmHammer());
        t.Driver.Wait(0.4);
        // Drops the sounds recorded so far, so the check below sees only those from the pick
        // onwards.
        t.Sound.TakePlayed();

        t.Driver.Pick(2, 0);
        t.Driver.Wait(0.65); // the strike lands after 0.3 s, the rings start 0.2 s later

        Assert.Equal(rings, t.Sound.TakePlayed().Contains(SoundNames.DisappearInfinity));
        Assert.Equal(rings ? 1 : 0, Live(t, "InfEffect"));
        if (!rings) return;
        var effect = Assert.Single(LiveNodes(t, "InfEffect")).GetRequired<InfEffect>();
        // The rings take three neighbouring sorting orders just below InfinityOrder, the first
        // ring lowest.
        Assert.Equal(new[] { MergeEffects.InfinityOrder - 3, MergeEffects.InfinityOrder - 2, MergeEffects.InfinityOrder - 1 },
            effect.Rings.Select(r => r.SortingOrder));
        Assert.All(effect.Rings, r => Assert.True(r.Node.LocalScale.X > 0.05f, "the rings grow"));
        // The effect is already under way, so waiting its whole length again takes it past its
        // end.
        t.Driver.Wait(InfEffect.Length);
        Assert.Equal(0, Live(t, "InfEffect"));
    }

    /// <summary>
    /// Plays the effect directly, without a strike, so the waits count from its own start. They add
    /// up: just short of StartDelay, then about 0.2 s past it, then about 0.4 s, and finally past
    /// the end.
    /// </summary>
    [Fact]
    public void The_infinity_rings_grow_one_after_another_and_vanish_together()
    {
        var t = TestGame.Start();
        Effects(t).PlayInfinity(new Vector3(0, 1, 0));
        var effect = Assert.Single(LiveNodes(t, "InfEffect")).GetRequired<InfEffect>();
        t.Driver.Frames(1);
        Assert.Equal(SoundNames.DisappearInfinity, Assert.Single(t.Sound.TakePlayed()));

        t.Driver.Wait(InfEffect.StartDelay - 0.04);
        Assert.All(effect.Rings, r => Assert.Equal(0f, r.Node.LocalScale.X));
        t.Driver.Wait(0.22); // the first ring has grown, the last is still growing
        Assert.Equal(1f, effect.Rings[0].Node.LocalScale.X, 2);
        Assert.False(t.Scene.Tweens.IsTweening(effect.Rings[0].Node));
        Assert.True(t.Scene.Tweens.IsTweening(effect.Rings[2].Node));
        t.Driver.Wait(0.22); // all three are full and start shrinking together
        Assert.All(effect.Rings, r => Assert.InRange(r.Node.LocalScale.X, 0.6f, 1.2f));
        t.Driver.Wait(0.12);
        Assert.Equal(0, Live(t, "InfEffect"));
        // The effect is back in the pool but its rings can still be read, and they must have
        // shrunk to nothing.
        Assert.All(effect.Rings, r => Assert.Equal(0f, r.Node.LocalScale.X, 2));
    }

    /// <summary>
    /// Two games with the same seed run for the same time and only one plays effects. Their next
    /// random numbers match if the effects drew nothing, which keeps a seeded game repeatable
    /// whatever is shown.
    /// </summary>
    [Fact]
    public void Effects_never_draw_from_the_games_random_source()
    {
        var played = TestGame.Start(seed: 3);
        var quiet = TestGame.Start(seed: 3);
        Effects(played).PlayMerge(new Vector3(0, 2, 0), 12);
        Effects(played).PlayInfinity(new Vector3(1, 1, 0));
        played.Driver.Wait(1);
        quiet.Driver.Wait(1);

        Assert.Equal(quiet.Scene.Random.Next(), played.Scene.Random.Next());
    }

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Time)]
    public void An_idle_board_after_merges_allocates_nothing_per_frame(GameMode mode)
    {
        // Two merges come first, 8 + 8 and then 1024 + 1024, which also shines over the board, so
        // the pools and the flash have been used before anything is measured.
        var t = TestGame.Start().WithBoard("10 . 3 . .", 3);
        t.Driver.Shoot(2);
        t.Game.Shots.SetPreviewIndex(10);
        t.Driver.Shoot(0);
        t.Driver.Wait(1.5);
        Assert.Equal(0, Live(t, "MergeEffect") + Live(t, "ScoreEffect"));
        // The switch has to settle and the game be tapped to start before the frames count as time
        // play; ten more frames let the start pass before measuring.
        if (mode == GameMode.Time)
        {
            t.Game.Flow.SetMode(GameMode.Time);
            t.Game.Flow.SwitchMode();
            t.Driver.RunUntilSettled();
            t.TapToPlay();
            t.Driver.Frames(10);
        }

        Assert.Equal(0, Allocations.OverFrames(t, 300));
    }

    [Fact]
    public void The_time_limit_line_marches_only_in_a_time_game()
    {
        var t = TestGame.Start();
        // The line is inactive in a classic game, so the search has to include inactive nodes.
        var line = t.Scene.FindComponentIncludingInactive<MovingLine>()!;
        t.Driver.Frames(2);
        Assert.False(line.Node.ActiveInHierarchy);

        t.Game.Flow.SetMode(GameMode.Time);
        t.Game.Flow.SwitchMode();
        t.Driver.RunUntilSettled();
        t.TapToPlay();
        t.Driver.Frames(1);
        Assert.True(line.Node.ActiveInHierarchy);
        float before = line.Offset;
        var x0 = line.Stripes[0].LocalPosition.X;
        t.Driver.Frames(4);
        // The offset grows by Step each frame and wraps at 1, so 0.98 plus 0.04 would give 0.02. A
        // stripe moves by the same fraction of Period.
        Assert.Equal((before + 4 * MovingLine.Step) % 1f, line.Offset, 3);
        Assert.Equal(x0 + 4 * MovingLine.Step * line.Period, line.Stripes[0].LocalPosition.X, 3);
        // Half the width of the whole row: stripes must wrap round within it and never drift out.
        float half = line.Stripes.Length * line.Period / 2;
        for (int i = 0; i < 40; i++)
        {
            t.Driver.Frames(1);
            Assert.All(line.Stripes, s => Assert.InRange(s.LocalPosition.X, -half, half));
        }

        t.Game.Flow.SetMode(GameMode.Classic);
        t.Game.Flow.SwitchMode();
        t.Driver.Frames(1);
        Assert.False(line.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// The node's scale of 2 multiplies the light's sizes, so a twinkle peaks between 1 and 2. The
    /// distance limit is RandomRange, and both upper limits carry a small margin for rounding.
    /// </summary>
    [Fact]
    public void A_light_twinkles_near_its_place_and_within_its_sizes()
    {
        var t = TestGame.Start();
        var node = t.Scene.CreateNode("Light");
        node.LocalPosition = new Vector3(1, 2, 0);
        node.LocalScale = new Vector3(2f);
        var light = node.AddComponent(new LightEffect { RandomRange = 0.5f, MinSize = 0.5f, MaxSize = 1f, Duration = 0.2f, LoopTime = 0.5f });
        node.AddComponent(new LightGroup { Lights = [light] });
        t.Driver.Frames(1);
        Assert.InRange(light.LoopLength, 0.5f, 0.75f);

        float largest = 0;
        // Four seconds cover at least five loops of the longest length allowed above, 0.75 s.
        for (int i = 0; i < 240; i++)
        {
            t.Driver.Frames(1);
            Assert.InRange(Vector2.Distance(new Vector2(node.LocalPosition.X, node.LocalPosition.Y), new Vector2(1, 2)), 0f, 0.5001f);
            Assert.InRange(node.LocalScale.X, 0f, 2.0001f);
            largest = MathF.Max(largest, node.LocalScale.X);
        }
        // The smallest peak is 2 x 0.5 = 1; 0.9 leaves room for a peak that falls between two
        // frames.
        Assert.True(largest > 0.9f, "it grows to at least half its size");
    }
}
