/*
 * Checks the spanner's movement as it is seen on screen, not the board it leaves behind. The test
 * arms the spanner, picks two blocks and samples the node once per frame for 70 frames; Jaw turns
 * each sample into the point where the jaw is drawn. The checks then run over the collected
 * samples, so they rely on the samples being in frame order.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Play;

namespace Cubelore.Tests.Play;

public class SpannerLookTests
{
    /// <summary>Where the spanner's jaw is drawn, from its node as the renderer places the picture.</summary>
    private static Vector2 Jaw(Node spanner, SpriteVisual sprite)
    {
        // The jaw offset is relative to the picture's size, so it is sized, scaled, turned and
        // then moved to the node. Scale X serves both axes, which holds only while the node is
        // scaled evenly.
        var local = BoosterTools.SpannerJaw * sprite.Size * spanner.LocalScale.X;
        var turned = Vector3.Transform(new Vector3(local, 0f), spanner.LocalRotation);
        return new Vector2(spanner.Position.X + turned.X, spanner.Position.Y + turned.Y);
    }

    [Fact]
    public void The_spanner_takes_each_block_in_its_jaw_turns_it_hard_and_is_gone_before_the_next()
    {
        var t = TestGame.Start().WithBoard(". 6 . . 1 / . 5 . . 2", 1);
        // Both positions are read before the picks, so the targets stay fixed whatever the spanner
        // does to the blocks.
        var first = t.Game.View.BlockAt(1, 0)!.Node.Position;
        var second = t.Game.View.BlockAt(4, 0)!.Node.Position;
        var spanner = t.Scene.Find("Spanner")!;
        var sprite = spanner.GetRequired<SpriteVisual>();
        Assert.Equal("", t.Game.Boosters.ArmSpanner());
        t.Driver.Wait(0.4);
        t.Driver.Pick(1, 0);
        t.Driver.Pick(4, 0);

        // (frame, where the jaw is, how far the picture has turned, how large it is)
        var seen = new List<(int Frame, Vector2 Jaw, float Roll, float Scale)>();
        for (int frame = 1; frame <= 70; frame++)
        {
            t.Driver.Frames(1);
            // Hidden or almost vanished frames are left out, so neighbours in the list need not be
            // neighbouring frames.
            if (!spanner.ActiveSelf || spanner.LocalScale.X < 0.05f) continue;
            float roll = MathUtil.ToEulerDegrees(spanner.LocalRotation).Z;
            // Angles above 180 become negative, 350 giving -10; a turn through zero would
            // otherwise look like a jump of nearly a full circle.
            seen.Add((frame, Jaw(spanner, sprite), roll > 180f ? roll - 360f : roll, spanner.LocalScale.X));
        }

        // the handle sweeps round while the jaw stays on its block: first one, then the other
        var a = new Vector2(first.X, first.Y);
        var b = new Vector2(second.X, second.Y);
        int changes = 0;
        for (int i = 0; i < seen.Count; i++)
        {
            var s = seen[i];
            float off = MathF.Min(Vector2.Distance(s.Jaw, a), Vector2.Distance(s.Jaw, b));
            Assert.True(off < 0.05f, $"frame {s.Frame}: the jaw is {off:F2} off both blocks");
            if (i == 0) Assert.True(Vector2.Distance(s.Jaw, a) < 0.05f, "the spanner starts on the first block");
            else if (Vector2.Distance(s.Jaw, a) < 0.05f != Vector2.Distance(seen[i - 1].Jaw, a) < 0.05f)
            {
                changes++;
                // it had shrunk away before it came down on the second block
                Assert.True(seen[i - 1].Scale < 0.5f * BoosterTools.SpannerScale, $"frame {seen[i - 1].Frame}: the spanner leaves its first block at scale {seen[i - 1].Scale:F2}");
            }
        }
        // Starting on the first block and changing once means it ends on the second and never
        // comes back.
        Assert.Equal(1, changes);
        foreach (var target in new[] { a, b })
        {
            var over = seen.Where(s => Vector2.Distance(s.Jaw, target) < 0.05f).ToList();
            // The sweep may fall up to 20 degrees short of the full turn from grip to end.
            Assert.InRange(over.Max(s => s.Roll) - over.Min(s => s.Roll), BoosterTools.SpannerTurned - BoosterTools.SpannerGrips - 20f, 200f);
            Assert.InRange(over.Max(s => s.Scale), BoosterTools.SpannerScale * 0.95f, BoosterTools.SpannerScale * 1.2f);
        }
        t.Driver.RunUntilSettled();
        Assert.False(spanner.ActiveSelf);
    }
}
