/*
 * Checks how the hammer booster looks as it strikes: the swing and where its head lands, the
 * chunks and dust the block breaks into, how the hammer goes away, and the tone of the dust in
 * every skin. The played tests get a game from Armed with the hammer ready, pick cell (2, 1), then
 * step single frames and read the live nodes, since the moments they check last only a frame or
 * so. The dust test needs no game and works from the skin catalogue alone.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Tests.Play;

public class HammerLookTests
{
    /// <summary>
    /// The preferences are filled before the game starts because they are handed to Start. The
    /// board stacks indices 5, 6 and 7 in column 2, so cell (2, 1) holds index 6 with a block above
    /// and below it.
    /// </summary>
    private static TestGame Armed(int reduceMotion = 0)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetInt(MotionSettings.ReduceMotionKey, reduceMotion);
        var t = TestGame.Start(prefs: prefs).WithBoard(". . 5 . . / . . 6 . . / . . 7 . .", 1);
        Assert.Equal("", t.Game.Boosters.ArmHammer());
        t.Driver.Wait(0.4);
        return t;
    }

    /// <summary>
    /// Turns the Z angle into a signed one, so that highest and lowest can be compared across zero:
    /// 350 becomes -10, while 180 stays 180.
    /// </summary>
    private static float Roll(Node n)
    {
        float z = MathUtil.ToEulerDegrees(n.LocalRotation).Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void The_hammer_is_drawn_back_and_lands_its_head_on_the_struck_block_while_it_is_still_there()
    {
        var t = Armed();
        var struck = t.Game.View.BlockAt(2, 1)!;
        var target = struck.Node.Position;
        var hammer = t.Scene.Find("Hammer")!;
        var sprite = hammer.GetRequired<SpriteVisual>();
        t.Driver.Pick(2, 1);

        // The extreme start values make the first frame replace both.
        float highest = float.MinValue, lowest = float.MaxValue, lowestAt = 0f;
        Vector2 headAtStrike = default;
        bool blockThereAtStrike = false;
        for (int frame = 1; frame <= 30; frame++)
        {
            t.Driver.Frames(1);
            float roll = Roll(hammer);
            highest = MathF.Max(highest, roll);
            // Only a strictly lower roll goes on, so the time, head position and block check below
            // all belong to the first frame of the lowest swing.
            if (roll >= lowest) continue;
            lowest = roll;
            lowestAt = frame / 60f;
            // Half the drawn size, with the node's scale applied; HammerHead turns it and the roll
            // into an offset from the hammer's position.
            var half = sprite.Size * (0.5f * hammer.LocalScale.X);
            headAtStrike = new Vector2(hammer.Position.X, hammer.Position.Y) + BoosterTools.HammerHead(half, roll);
            blockThereAtStrike = t.Game.View.Of(t.Game.Board.IdAt(2, 1)) == struck;
        }

        Assert.InRange(highest, BoosterTools.HammerWoundUp - 3f, BoosterTools.HammerWoundUp + 0.01f);
        // sampled a frame at a time, the lowest swing lies within a frame's turn of the strike
        Assert.InRange(lowest, BoosterTools.HammerStrike - 0.01f, BoosterTools.HammerStrike + 2f);
        // a frame or two late, as a sequence starts on the frame after it is made
        Assert.InRange(lowestAt, BoosterTools.HammerLands, BoosterTools.HammerLands + 0.04f);
        Assert.True(blockThereAtStrike, "the head lands before the block breaks");
        Assert.InRange(Vector2.Distance(headAtStrike, new Vector2(target.X, target.Y)), 0f, 0.08f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_struck_block_breaks_into_chunks_of_its_own_colour_with_dust_fewer_with_reduced_motion(int reduceMotion)
    {
        var t = Armed(reduceMotion);
        var pool = t.Scene.Service<ObjectPool>();
        // The query runs anew on each call, so it gives the effects spawned at that moment.
        IEnumerable<Node> Live() => pool.Pools.Where(p => p.GameObject.Name == "HammerEffect").SelectMany(p => p.Spawned);
        t.Driver.Pick(2, 1);
        // Stops on the first frame with an effect, so the pieces are read while fresh; if none
        // comes in 40 frames, Single below fails.
        for (int i = 0; i < 40 && !Live().Any(); i++) t.Driver.Frames(1);
        var effect = Live().Single().GetRequired<HammerEffectColorHelper>();
        var pieces = effect.Pieces;
        var motion = t.Scene.Service<MotionSettings>();

        Assert.Equal(ParticleLook.Chunk, pieces.Look);
        Assert.Equal(motion.Particles(HammerEffectColorHelper.Chunks), pieces.Count);
        Assert.Equal(motion.Particles(HammerEffectColorHelper.Puffs), effect.Dust!.Count);
        Assert.Equal(ParticleLook.Puff, effect.Dust.Look);
        // the block's own colour, not the highlight it wore while chosen
        var colour = t.Scene.Service<SkinManager>().GetBlockColor(6);
        float smallest = float.MaxValue, largest = 0f;
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.Equal(colour, pieces.Get(i).Color);
            smallest = MathF.Min(smallest, pieces.Get(i).Size);
            largest = MathF.Max(largest, pieces.Get(i).Size);
        }
        if (reduceMotion == 0) Assert.True(largest > 2f * smallest, $"pieces of different sizes: {smallest} to {largest}");

        // Velocity is compared over six frames, a tenth of a second. Pieces may be gone by then,
        // so the count is checked before piece 0 is read.
        float fallBefore = pieces.Get(0).Velocity.Y;
        t.Driver.Frames(6);
        Assert.True(pieces.Count == 0 || pieces.Get(0).Velocity.Y < fallBefore, "the pieces fall");
        t.Driver.Wait(1.5);
        Assert.Empty(Live());
    }

    [Fact]
    public void The_hammer_stays_opaque_and_shrinks_away_as_one_picture_once_it_has_settled()
    {
        var t = Armed();
        var hammer = t.Scene.Find("Hammer")!;
        var sprite = hammer.GetRequired<SpriteVisual>();
        t.Driver.Pick(2, 1);
        float smallestAlpha = 1f;
        int frames = 0;
        // The first five frames run whatever the hammer's state; after that the loop ends when it
        // is switched off, or at 120 frames. The count then gives its time on screen, which must
        // be 30 to 54 frames.
        for (; frames < 120 && (frames < 5 || hammer.ActiveSelf); frames++)
        {
            t.Driver.Frames(1);
            // a part drawn translucent shows the parts under it through it
            smallestAlpha = MathF.Min(smallestAlpha, sprite.Alpha);
        }
        Assert.Equal(1f, smallestAlpha);
        Assert.False(hammer.ActiveSelf, "the hammer is put away");
        Assert.InRange(frames / 60f, 0.5f, 0.9f);
    }

    /// <summary>The dust of every block colour of every skin, over the faces and the board.</summary>
    public static TheoryData<string> Skins() => new(SkinCatalog.CreateAll().Select(s => s.ID));

    [Theory]
    [MemberData(nameof(Skins))]
    public void The_dust_is_a_haze_between_pale_and_dark_in_every_skin(string skinId)
    {
        var skin = SkinCatalog.CreateAll().Single(s => s.ID == skinId);
        // Relative luminance: each channel is made linear before weighting, and the weights add up
        // to 1, so black gives 0 and white 1. A grey of 0.5 gives about 0.21, inside the range
        // asked for below.
        static float Luminance(Color c)
        {
            static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
        }
        foreach (var face in skin.BlockColors.Select(b => b.Background).Append(skin.InfBlock.Background))
        {
            // The opacity check below amounts to an alpha between about 0.09 and 0.26 for one
            // puff.
            var dust = HammerEffectColorHelper.DustOf(face);
            // a mid tone: darker than a near-white face, lighter than a near-black one; never near white
            Assert.InRange(Luminance(dust), 0.15f, 0.55f);
            // four puffs over each other still let the face show through
            Assert.InRange(1f - MathF.Pow(1f - dust.A, 4), 0.3f, 0.7f);
        }
    }
}

