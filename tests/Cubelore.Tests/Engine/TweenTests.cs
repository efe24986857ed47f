/*
 * Exercises the engine's tweens by building small scenes, stepping time by hand and checking
 * values, callback counts and the number of live tweens. The first class drives whole scene frames
 * with a step that floats hold exactly, so many checks can demand exact values at exact frames.
 * The second calls the tween update directly with a step of a sixtieth of a second and checks how
 * ended tweens are pooled and reused. Tests make their own scene and share no mutable state. Frame
 * counts carry the meaning: changing a duration, a delay or the step means working out the
 * expected values again.
 */
using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Tests.EngineTests;

/// <summary>
/// The first frame after a tween is made does not move it, so n frames advance it by (n - 1) *
/// 0.125 s. A 0.5 s tween therefore needs five frames: one to wait and four to move. The frame
/// counts in these tests are built on that rule.
/// </summary>
public class TweenTests
{
    /// <summary>A binary fraction, so that sums of frames land exactly on loop boundaries.</summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// The fixed seed gives each scene the same random sequence, so tests that depend on random
    /// numbers repeat from run to run.
    /// </summary>
    private static Scene NewScene() => new(new Random(1));

    /// <summary>Runs frames of <see cref="Dt"/>. Tweens made between frames first move in the second of them.</summary>
    private static void Frames(Scene scene, int count)
    {
        for (int i = 0; i < count; i++) scene.Frame(Dt);
    }

    /// <summary>
    /// Compares by distance, for points in the middle of a movement where float rounding is
    /// expected. End values are compared with plain equality instead, because a tween has to land
    /// on them exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- eases ----

    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    /// <summary>
    /// The rows come from the enum itself, so a newly added ease is tested without touching this
    /// test.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        // Exact equality matters here: a result such as 0.9999999 at t = 1 would leave a tween
        // just short of its end value.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // Input outside 0 to 1 is held to the nearest end, so a frame that overshoots the duration
        // cannot carry the value past it.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// The expected numbers follow from the curves: OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75,
    /// InOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125, and InSine at 0.5 is 1 - cos(45°) = 0.2929.
    /// The Default row pins it to the same value as OutQuad. Results are compared to four decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InFlash, 0.2f, 0.2f)]   // first peak, grown to t
    [InlineData(Ease.InFlash, 0.4f, 0f)]     // back at the start between the flashes
    [InlineData(Ease.OutFlash, 0.4f, 0.4f)]  // the dips rise toward the end
    [InlineData(Ease.InOutFlash, 0.6f, 1f)]  // full swing in the middle
    public void Ease_values_in_between(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    /// <summary>
    /// Only the input is limited to 0 to 1, not the result: these eases overshoot on purpose, so
    /// clamping the output would flatten them.
    /// </summary>
    [Fact]
    public void Back_and_elastic_eases_leave_the_unit_range()
    {
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(EaseFunctions.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }

    // ---- a single tween ----

    [Fact]
    public void A_move_starts_the_frame_after_it_is_made_and_ends_exactly_on_its_end_value()
    {
        var scene = NewScene();
        var node = scene.CreateNode("n");
        // These fractions have no exact binary form, so computing start + (end - start) at the end
        // could miss the target by a rounding step. The equality check on the end value would show
        // that.
        var start = new Vector3(0.1f, 0.2f, 0.3f);
        var end = new Vector3(1.7f, -2.9f, 0.35f);
        node.LocalPosition = start;
        Tween? next = null;
        // The completion callback makes another tween while the update is still running, which
        // tests that the manager copes with additions during its own loop.
        var move = node.DoLocalMove(end, 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => next = scene.Tweens.To(() => node.LocalScale.X, _ => { }, 2f, 1f));

        Frames(scene, 1);
        Assert.Equal(start, node.LocalPosition);
        Assert.Equal(1, scene.Tweens.Count);

        // Three frames so far, two of them moving: 0.25 s of 0.5 s, hence the halfway point.
        Frames(scene, 2);
        Near(Vector3.Lerp(start, end, 0.5f), node.LocalPosition);
        Assert.Equal(0.25f, move.Elapsed);

        Frames(scene, 2);
        Assert.Equal(end, node.LocalPosition);
        Assert.False(move.IsActive);
        Assert.True(move.IsComplete);
        // made in a callback during the update: not moved in that update
        Assert.NotNull(next);
        Assert.False(next!.HasStarted);
        // The finished move has left the count and the tween made in its callback has joined it,
        // so the total is 1 again.
        Assert.Equal(1, scene.Tweens.Count);
    }

    [Fact]
    public void Kill_leaves_the_value_where_it_stopped_and_fires_only_OnKill()
    {
        var scene = NewScene();
        float x = 0f;
        int completes = 0, kills = 0;
        var t = scene.Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completes++).OnKill(() => kills++);
        // Four frames give three moving ones, so x stands at 3 * 0.125 = 0.375 when the tween is
        // killed.
        Frames(scene, 4);
        t.Kill();
        float stopped = x;
        // Ten more frames would be enough to finish the tween, so an unchanged x proves that the
        // kill took effect.
        Frames(scene, 10);

        Assert.Equal(0.375f, stopped, 5);
        Assert.Equal(stopped, x);
        Assert.Equal((0, 1), (completes, kills));
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_fires_OnComplete_once()
    {
        var scene = NewScene();
        var color = new BoxVisual();
        scene.CreateNode("box").AddComponent(color);
        color.Color = Color.Black;
        var end = new Color(0.1f, 0.7f, 0.3f, 0.9f);
        int completes = 0, kills = 0;
        var t = color.DoColor(end, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        Frames(scene, 2);
        // The first call ends the tween and fires both OnComplete and OnKill. The second call and
        // the completing kill then meet an ended tween and must do nothing, which keeps both
        // counts at 1.
        t.Complete();
        t.Complete();
        t.Kill(complete: true);
        Frames(scene, 5);

        Assert.Equal(end, color.Color);
        Assert.Equal((1, 1), (completes, kills));
    }

    [Fact]
    public void Completing_a_tween_that_has_not_started_reads_its_start_and_ends_on_the_end()
    {
        var scene = NewScene();
        var node = scene.CreateNode("n");
        int starts = 0;
        // The 5 s delay keeps the tween from starting by itself; no frame is run at all in this
        // test.
        var t = node.DoScale(3f, 1f).SetDelay(5f).OnStart(() => starts++);
        // Completing by target returns how many tweens matched. It skips the delay but still goes
        // through the start, so OnStart fires once before the tween ends.
        Assert.Equal(1, scene.Tweens.Complete(node));
        Assert.Equal(new Vector3(3f), node.LocalScale);
        Assert.Equal(1, starts);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Real_time_tweens_and_calls_run_while_the_time_scale_is_0_and_game_time_ones_wait()
    {
        var scene = NewScene();
        // With a time scale of 0, game time stands still while the frames still carry real time.
        // Only what is marked as real time may advance.
        scene.Clock.TimeScale = 0f;
        float real = 0f, game = 0f;
        bool realCall = false, gameCall = false;
        scene.Tweens.To(() => real, v => real = v, 1f, 0.25f).SetUpdate(true);
        scene.Tweens.To(() => game, v => game = v, 1f, 0.25f);
        scene.Tweens.DelayedCall(0.25f, () => realCall = true, realTime: true);
        scene.Tweens.DelayedCall(0.25f, () => gameCall = true);
        // Five frames are more than the 0.25 s that the real-time tween and call need, so those
        // must be finished while the others have not moved.
        Frames(scene, 5);

        Assert.Equal(1f, real);
        Assert.True(realCall);
        Assert.Equal(0f, game);
        Assert.False(gameCall);

        // The waiting tween and call were held, not dropped: once time flows again, three frames
        // are enough for their 0.25 s.
        scene.Clock.TimeScale = 1f;
        Frames(scene, 3);
        Assert.Equal(1f, game);
        Assert.True(gameCall);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_is_over()
    {
        var scene = NewScene();
        float x = 0f;
        int starts = 0;
        var t = scene.Tweens.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear).SetDelay(0.375f).OnStart(() => starts++);
        Frames(scene, 3); // 0.25 s of the delay
        Assert.Equal(0, starts);
        x = 0.5f;         // changed during the delay
        Frames(scene, 1); // delay over: starts from 0.5
        Assert.Equal(1, starts);
        Assert.Equal(0.5f, t.StartValue);
        Assert.Equal(0.5f, x);
        // One moving frame is half of the 0.25 s duration, so x goes halfway from the late start
        // value: 0.5 + 0.5 * 0.5 = 0.75. A start read when the tween was made would give 0.5 here.
        Frames(scene, 1);
        Assert.Equal(0.75f, x, 5);
        Frames(scene, 1);
        Assert.Equal(1f, x);
    }

    [Theory]
    // a restart loop that begins in a frame shows its start; the last loop ends on the end value
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    public void Three_loops_of_a_tween(LoopType type, float[] expectedPerFrame)
    {
        var scene = NewScene();
        float x = 0f;
        int completes = 0;
        var t = scene.Tweens.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(3, type).OnComplete(() => completes++);
        // Uses up the frame in which a new tween does not move yet, so that the first recorded
        // value is that of the first step.
        Frames(scene, 1);
        var seen = new float[expectedPerFrame.Length];
        // Each loop takes two frames, so six frames cover three loops. Rounding lets the whole
        // array be compared with the literals at once.
        for (int i = 0; i < seen.Length; i++) { Frames(scene, 1); seen[i] = MathF.Round(x, 4); }

        Assert.Equal(expectedPerFrame, seen);
        Assert.False(t.IsActive);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void An_endless_yoyo_runs_on_and_Complete_puts_it_on_its_end_value()
    {
        var scene = NewScene();
        float x = 0f;
        int completes = 0;
        var t = scene.Tweens.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++);
        // 84 frames make 83 steps, or 10.375 s. Forty loops of 0.25 s take 10 s; the remaining
        // 0.375 s is one full way up and half the way down, which gives 0.5.
        Frames(scene, 1 + 40 * 2 + 3); // forty loops, up again, then halfway back down
        Assert.True(t.IsActive);
        Assert.Equal(0.5f, x, 5);

        // An endless tween has no last loop to land on, so completing it takes the end value even
        // though this pass was heading back to 0.
        t.Complete();
        Assert.Equal(1f, x);
        Assert.Equal(1, completes);
        Assert.Equal(0, scene.Tweens.Count);
    }

    // ---- sequences ----

    [Fact]
    public void A_sequence_plays_appended_joined_inserted_tweens_intervals_and_callbacks_in_time_order()
    {
        var scene = NewScene();
        var node = scene.CreateNode("n");
        var log = new List<string>();
        // Append starts where the sequence ends so far, Join starts together with the last
        // appended tween, and Insert uses an absolute time. The final PrependInterval shifts all
        // of it by 0.25 s, including the callback inserted at 0.125, which therefore runs at
        // 0.375.
        var seq = scene.Tweens.Sequence()
            .Append(node.DoLocalMoveX(1f, 0.25f).SetEase(Ease.Linear))
            .Join(node.DoScale(2f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"callback x={node.LocalPosition.X}"))
            .Append(node.DoLocalMoveX(3f, 0.25f).SetEase(Ease.Linear).OnStart(() => log.Add($"second move from {node.LocalPosition.X}")))
            .InsertCallback(0.125f, () => log.Add("inserted"))
            .PrependInterval(0.25f)
            .OnComplete(() => log.Add("done"));
        // wait 0.25 | move and scale 0.25-0.5 (inserted call at 0.375) | interval | call at 0.75 | move 0.75-1
        Assert.Equal(1f, seq.Duration);
        Assert.Equal(1, scene.Tweens.Count); // the children belong to the sequence

        Frames(scene, 2); // 0.125 s: the prepended wait
        Assert.Equal(0f, node.LocalPosition.X);
        // Halfway through both children: x is 0.5 on its way from 0 to 1, and the scale is 1.5 on
        // its way from 1 to 2.
        Frames(scene, 2); // 0.375 s
        Assert.Equal(0.5f, node.LocalPosition.X, 5);
        Assert.Equal(1.5f, node.LocalScale.Y, 5);
        Assert.Equal(new[] { "inserted" }, log);
        Frames(scene, 2); // 0.625 s: in the interval
        Assert.Equal(1f, node.LocalPosition.X);
        Assert.Equal(new Vector3(2f), node.LocalScale);
        Assert.Single(log);
        Frames(scene, 3); // 1 s
        // The appended callback and the second move share the time 0.75 and run in the order they
        // were appended. The second move reads its start only then, so it logs 1 and not the 0
        // that held when it was built.
        Assert.Equal(new[] { "inserted", "callback x=1", "second move from 1", "done" }, log);
        Assert.Equal(3f, node.LocalPosition.X);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// One pass takes four frames: x rises to 1 and falls to 0.5. Restart shows the rewound 0 in
    /// the frame where the second pass begins, while Yoyo shows 0.5 there and then retraces the
    /// values 0.75, 1, 0.5, 0. Two callbacks in two forward passes make 4 calls; with Yoyo only one
    /// pass runs forward, which makes 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 4, new[] { 0.5f, 1f, 0.75f, 0f, 0.5f, 1f, 0.75f, 0.5f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.5f, 1f, 0.75f, 0.5f, 0.75f, 1f, 0.5f, 0f })]
    public void Sequence_loops_rewind_or_play_back_their_children(LoopType type, int expectedCalls, float[] expectedPerFrame)
    {
        var scene = NewScene();
        float x = 0f;
        int calls = 0, completes = 0;
        var seq = scene.Tweens.Sequence()
            .Append(scene.Tweens.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .Append(scene.Tweens.To(() => x, v => x = v, 0.5f, 0.25f).SetEase(Ease.Linear))
            .InsertCallback(0f, () => calls++)
            .SetLoops(2, type)
            .OnComplete(() => completes++);
        Frames(scene, 1);
        var seen = new float[expectedPerFrame.Length];
        for (int i = 0; i < seen.Length; i++) { Frames(scene, 1); seen[i] = MathF.Round(x, 4); }

        Assert.Equal(expectedPerFrame, seen);
        Assert.Equal(expectedCalls, calls); // the calls at 0 and in the middle fire on forward passes only
        Assert.Equal(1, completes);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Completing_a_sequence_runs_its_remaining_callbacks_and_leaves_every_child_at_its_end()
    {
        var scene = NewScene();
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b");
        int calls = 0;
        var seq = scene.Tweens.Sequence().SetId("intro")
            .Append(a.DoLocalMoveY(2f, 0.5f))
            .AppendCallback(() => calls++)
            .Append(b.DoScale(0f, 0.5f))
            .SetLoops(-1);
        // 0.25 s in, the first child is halfway, and the callback and the second child are still
        // to come.
        Frames(scene, 3);

        Assert.Equal(1, scene.Tweens.Complete("intro"));
        Assert.Equal(2f, a.LocalPosition.Y);
        Assert.Equal(Vector3.Zero, b.LocalScale);
        // Completing an endless sequence finishes the current pass once, so the callback that was
        // still due runs a single time.
        Assert.Equal(1, calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Building_a_sequence_out_of_running_or_foreign_tweens_is_refused()
    {
        var scene = NewScene();
        var other = NewScene();
        float x = 0f;
        var running = scene.Tweens.To(() => x, v => x = v, 1f, 1f);
        // Two frames take the tween past its start; only a tween that has not begun can be handed
        // to a sequence.
        Frames(scene, 2);
        var seq = scene.Tweens.Sequence();

        // Assert.Throws accepts only the exact exception type, so the types are part of the
        // contract: a wrong state gives InvalidOperationException, a tween from another scene
        // gives ArgumentException.
        Assert.Throws<InvalidOperationException>(() => seq.Append(running));
        Assert.Throws<ArgumentException>(() => seq.Append(other.Tweens.To(() => x, v => x = v, 1f, 1f)));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
        // After these frames the sequence can no longer be extended, not even by a plain interval.
        Frames(scene, 2);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    // ---- replacing, ids, targets ----

    [Fact]
    public void A_newer_tween_on_the_same_property_stops_the_older_one_where_it_stands()
    {
        var scene = NewScene();
        var node = scene.CreateNode("n");
        int oldCompletes = 0, oldKills = 0;
        // The old move covers 10 units in 1 s. By the frame in which the newer one starts it has
        // run for 0.5 s, so the newer one must read x = 5 as its start: the older tween still
        // moves in that frame before it is stopped.
        var old = node.DoLocalMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear)
            .OnComplete(() => oldCompletes++).OnKill(() => oldKills++);
        var scale = node.DoScale(2f, 1f);
        Frames(scene, 3);
        var newer = node.DoLocalMove(new Vector3(0f, 5f, 0f), 0.25f);
        Frames(scene, 1);
        Assert.True(old.IsActive); // the newer one has not started yet
        Frames(scene, 1);

        Assert.False(old.IsActive);
        // Being replaced counts as a kill, not as a completion, so logic hung on OnComplete does
        // not run for an interrupted move.
        Assert.Equal((0, 1), (oldCompletes, oldKills));
        Assert.Equal(new Vector3(5f, 0f, 0f), newer.StartValue);
        Assert.True(scale.IsActive); // another property
        Frames(scene, 1);
        Assert.Equal(new Vector3(0f, 5f, 0f), node.LocalPosition);
    }

    [Fact]
    public void Tweens_on_the_same_property_inside_a_sequence_play_one_after_the_other()
    {
        var scene = NewScene();
        var node = scene.CreateNode("n");
        var first = new Vector3(1f, 1f, 0f);
        var second = new Vector3(2f, 0f, 0f);
        // Both children move the same property, yet the rule that a newer tween replaces an older
        // one must not break the sequence. The second starts only when its turn comes, after the
        // first has reached its end.
        var seq = scene.Tweens.Sequence()
            .Append(node.DoLocalMove(first, 0.25f))
            .Append(node.DoLocalMove(second, 0.25f));
        Frames(scene, 3);
        Assert.Equal(first, node.LocalPosition);
        Frames(scene, 2);
        Assert.Equal(second, node.LocalPosition);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Kill_Complete_and_IsTweening_match_ids_and_targets()
    {
        var scene = NewScene();
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b");
        a.DoLocalMoveX(5f, 1f).SetId("PiggyBank");
        b.DoScale(4f, 1f).SetId("PiggyBank");
        b.DoLocalMoveY(3f, 1f);
        float x = 0f;
        scene.Tweens.To(() => x, v => x = v, 1f, 1f).SetId(7);
        Frames(scene, 3);

        Assert.True(scene.Tweens.IsTweening("PiggyBank"));
        // One id may be shared by tweens of different nodes, and the kill takes them together and
        // returns their number.
        Assert.Equal(2, scene.Tweens.Kill("PiggyBank"));
        Assert.False(scene.Tweens.IsTweening("PiggyBank"));
        Assert.True(scene.Tweens.IsTweening(b));
        // Only the untagged move along y is left on b, because its scale went with the shared id.
        // A result of 2 would mean that killed tweens can still be matched.
        Assert.Equal(1, scene.Tweens.Complete(b));
        Assert.Equal(3f, b.LocalPosition.Y);
        Assert.True(b.LocalScale.X is > 1f and < 4f); // killed where it stood
        Assert.Equal(1, scene.Tweens.Kill(7));        // boxed ids compare by value
        Assert.Equal(0, scene.Tweens.Count);
        Assert.Equal(0, scene.Tweens.Kill("nothing"));
    }

    [Fact]
    public void Kill_by_a_node_or_a_component_finds_it_as_target_and_as_id_and_nothing_else()
    {
        var scene = NewScene();
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b");
        var sprite = b.AddComponent(new SpriteVisual { Color = new Color(1f, 1f, 1f, 1f) });
        a.DoLocalMoveX(5f, 1f);
        b.DoLocalMoveX(5f, 1f).SetId(a);   // a node as the id of another node's tween
        sprite.DoFade(0f, 1f);             // the component is the target, its node is not
        b.DoScale(2f, 1f).SetId("a");      // a string id is not the node named so
        Frames(scene, 2);

        // One match is a's own move, found by target; the other is b's move, which carries a as
        // its id.
        Assert.Equal(2, scene.Tweens.Kill(a));
        Assert.True(scene.Tweens.IsTweening("a"));
        Assert.Equal(1, scene.Tweens.Kill(b));      // its scale, not its sprite's fade
        Assert.Equal(1, scene.Tweens.Kill(sprite));
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Tweens_of_a_destroyed_node_stop()
    {
        var scene = NewScene();
        var node = scene.CreateNode("n");
        var t = node.DoLocalMoveX(5f, 1f);
        Frames(scene, 2);
        // The check comes a frame later, so the tween has to be gone by the next update at the
        // latest.
        node.Destroy();
        Frames(scene, 1);
        Assert.False(t.IsActive);
    }

    // ---- shakes, punches, rotations, paths, fades ----

    private static Tween Vibrate(Node node, string kind) => kind switch
    {
        "shakePosition" => node.DoShakePosition(0.5f, 0.3f),
        "shakeRotation" => node.DoShakeRotation(0.5f, 20f),
        "shakeScale" => node.DoShakeScale(0.5f, new Vector3(0.2f, 0.2f, 0.1f)),
        "punchPosition" => node.DoPunchPosition(new Vector3(0.5f, 0f, 0f), 0.5f),
        "punchScale" => node.DoPunchScale(new Vector3(0.3f), 0.5f),
        "punchRotation" => node.DoPunchRotation(new Vector3(0f, 0f, 90f), 0.5f, 10, 1f),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Tuples compare item by item, so a single equality check covers position, rotation and scale
    /// without tolerance.
    /// </summary>
    private static (Vector3, Quaternion, Vector3) Pose(Node n) => (n.LocalPosition, n.LocalRotation, n.LocalScale);

    [Theory]
    [InlineData("shakePosition")]
    [InlineData("shakeRotation")]
    [InlineData("shakeScale")]
    [InlineData("punchPosition")]
    [InlineData("punchScale")]
    [InlineData("punchRotation")]
    public void Shakes_and_punches_move_and_return_exactly_to_where_they_started(string kind)
    {
        var scene = NewScene();
        var ended = scene.CreateNode("ended");
        var completed = scene.CreateNode("completed");
        foreach (var n in new[] { ended, completed })
        {
            // None of these values is a default, so an effect that returned to zero, identity or
            // unit scale instead of the stored pose would fail.
            n.LocalPosition = new Vector3(1.1f, 2.3f, 0.7f);
            n.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, 0f, 33f));
            n.LocalScale = new Vector3(1f, 1.3f, 0.6f);
        }
        var origin = Pose(ended);
        Vibrate(ended, kind);
        var toComplete = Vibrate(completed, kind);
        // One moving frame, 0.125 s of 0.5 s: the pose must differ from the origin, or the return
        // checked later would prove nothing.
        Frames(scene, 2);
        Assert.NotEqual(origin, Pose(ended));

        toComplete.Complete();
        Assert.Equal(origin, Pose(completed));
        // Seven frames in all give 0.75 s, so the 0.5 s effect has ended by itself on the second
        // node's twin.
        Frames(scene, 5);
        Assert.Equal(origin, Pose(ended));
    }

    [Fact]
    public void A_shake_started_over_a_running_shake_does_not_drift()
    {
        var scene = NewScene();
        var node = scene.CreateNode("n");
        var origin = new Vector3(1f, 2f, 0f);
        node.LocalPosition = origin;
        var first = node.DoShakePosition(1f, 0.5f);
        Frames(scene, 3);
        // At this moment the node is displaced by the first shake. Taking the current position as
        // the new origin would leave that offset behind for good, so the second shake has to
        // return to where the first one began.
        node.DoShakePosition(0.5f, 0.5f);
        Frames(scene, 2);
        Assert.False(first.IsActive); // replaced halfway, off its origin
        Frames(scene, 4);
        Assert.Equal(origin, node.LocalPosition);
    }

    [Fact]
    public void Local_rotate_interpolates_euler_angles_so_a_full_turn_turns()
    {
        var scene = NewScene();
        var node = scene.CreateNode("n");
        node.DoLocalRotate(new Vector3(0f, 0f, 360f), 0.5f).SetEase(Ease.Linear);
        Frames(scene, 3);
        // 0° and 360° are the same orientation, so blending quaternions would not turn the node at
        // all. Half of 360° is 180°, which may read back as -180°, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(node.LocalEulerAngles.Z), 2);
        Frames(scene, 2);
        // The expected value is built from 360° because the quaternion of a full turn can differ
        // in sign from the identity although both mean the same orientation.
        Assert.Equal(MathUtil.FromEulerDegrees(new Vector3(0f, 0f, 360f)), node.LocalRotation);
    }

    [Fact]
    public void A_path_curves_through_its_middle_point_and_ends_on_the_last()
    {
        var scene = NewScene();
        var node = scene.CreateNode("n");
        var middle = new Vector3(1f, 2f, 0f);
        var end = new Vector3(2f, 0f, 0f);
        node.DoLocalPath(new[] { middle, end }, 1f).SetEase(Ease.Linear); // from (0, 0, 0)
        Frames(scene, 3);
        Assert.True(node.LocalPosition.Y > 0.5f, "bends up toward the middle point"); // a straight move would keep y at 0
        Frames(scene, 2);
        Near(middle, node.LocalPosition, 0.02f); // the symmetric curve passes its middle point at half time
        Frames(scene, 4);
        Assert.Equal(end, node.LocalPosition);
    }

    [Fact]
    public void Fades_keep_the_colour_and_reach_the_alpha_exactly()
    {
        var scene = NewScene();
        var node = scene.CreateNode("n");
        var box = node.AddComponent(new BoxVisual { Color = new Color(0.2f, 0.4f, 0.6f, 1f) });
        var sprite = node.AddComponent(new SpriteVisual { Color = new Color(0.9f, 0.1f, 0.5f, 0f) });
        // The two fades start from different alphas, 1 and 0, so both directions are covered; red,
        // green and blue must come through unchanged.
        box.DoFade(0.3f, 0.25f);
        sprite.DoFade(0.7f, 0.25f);
        Frames(scene, 4);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), box.Color);
        Assert.Equal(new Color(0.9f, 0.1f, 0.5f, 0.7f), sprite.Color);
        Assert.Equal(0, scene.Tweens.Kill(sprite)); // finished
    }

    // ---- routines and allocation ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_yielding_a_tween_resumes_after_it_completes_or_is_killed(bool kill)
    {
        var scene = NewScene();
        var node = scene.CreateNode("n");
        var tween = node.DoLocalMoveX(1f, 0.5f);
        // Stays null until the routine goes on, then holds the position it saw at that moment.
        float? resumedAt = null;
        IEnumerator Body()
        {
            yield return tween;
            resumedAt = node.LocalPosition.X;
        }
        scene.Routines.Start(node, Body());
        Frames(scene, 3);
        Assert.Null(resumedAt);
        // A killed tween must release the waiting routine too, otherwise the routine would hang
        // for good. It resumes in the next frame.
        if (kill)
        {
            tween.Kill();
            Frames(scene, 1);
            Assert.NotNull(resumedAt);
            return;
        }
        Frames(scene, 2);
        Assert.Null(resumedAt); // the tween ends in this frame's tween update, after the routines
        Frames(scene, 1);
        Assert.Equal(1f, resumedAt);
    }

    [Fact]
    public void Updating_running_tweens_does_not_allocate()
    {
        var scene = NewScene();
        var tweens = scene.Tweens;
        tweens.Update(Dt, Dt); // nothing running
        Assert.Equal(0, Allocations.Smallest(() => { for (int i = 0; i < 10; i++) tweens.Update(Dt, Dt); }));

        var node = scene.CreateNode("n");
        var box = node.AddComponent(new BoxVisual());
        // The 100 s durations keep these tweens alive throughout the measurement, so ending and
        // removing them plays no part in it.
        node.DoLocalMove(new Vector3(5f), 100f);
        node.DoShakeScale(100f, 0.2f);
        box.DoColor(Color.Black, 100f).SetLoops(-1, LoopType.Yoyo);
        float x = 0f;
        tweens.Sequence()
            .Append(tweens.To(() => x, v => x = v, 1f, 1f))
            .AppendCallback(static () => { })
            .Append(node.DoLocalRotate(new Vector3(0f, 0f, 90f), 1f))
            .SetLoops(-1, LoopType.Yoyo);
        // 30 steps are 3.75 s, longer than one 2 s pass of the sequence. Both the warm-up and a
        // measured run therefore include a change of direction, and the first-time costs fall
        // outside the measurement.
        for (int i = 0; i < 30; i++) tweens.Update(Dt, Dt); // warm up
        Assert.Equal(0, Allocations.Smallest(() => { for (int i = 0; i < 30; i++) tweens.Update(Dt, Dt); }));
        // The move, the shake, the colour loop and the sequence count as four; the sequence's own
        // children are not counted separately.
        Assert.Equal(4, tweens.Count);
    }
}

public class TweenRecyclingTests
{
    /// <summary>
    /// This step has no exact binary form, so the tests here run well past the end of a tween
    /// rather than relying on the frame in which it ends.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static Scene NewScene() => new(new Random(1));

    /// <summary>A burst of fire-and-forget tweens on nodes, each despawning-style callback carrying its node.</summary>
    private static void Burst(Scene scene, Node[] nodes, int[] completed)
    {
        for (int i = 0; i < nodes.Length; i++)
        {
            // The static lambda captures nothing and receives the counter array as its argument,
            // so no closure is allocated per tween. A capturing lambda would break the
            // zero-allocation check.
            nodes[i].DoScale(2f, 0.05f).SetEase(Ease.OutSine).OnComplete(static o => ((int[])o)[0]++, completed).SetRecyclable();
            nodes[i].DoPunchRotation(new Vector3(0f, 0f, 90f), 0.05f).SetRecyclable();
        }
        var seq = scene.Tweens.Sequence().SetTarget(nodes[0]).SetRecyclable();
        // The inner move is not marked recyclable itself. For a warm burst to allocate nothing, it
        // has to be reused along with its sequence. With eight nodes, a burst fires eight scale
        // callbacks and this one, nine in all.
        seq.Insert(0f, nodes[0].DoLocalMoveX(1f, 0.05f)).InsertCallback(0.05f, static o => ((int[])o)[0]++, completed);
    }

    [Fact]
    public void Recycled_tweens_are_reused_so_a_warm_burst_allocates_nothing_and_every_callback_fires_once()
    {
        var scene = NewScene();
        var nodes = Enumerable.Range(0, 8).Select(i => scene.CreateNode("n" + i)).ToArray();
        var completed = new int[1];
        void Round()
        {
            Burst(scene, nodes, completed);
            // Eight steps are about 0.13 s, enough for the 0.05 s tweens to end and be ready for
            // reuse in a later round.
            for (int f = 0; f < 8; f++) scene.Tweens.Update(Dt, Dt);
        }
        Round();
        Round(); // the first round's tweens wait a frame after they end, then fill the pool
        Assert.True(scene.Tweens.PooledCount > 0);
        Assert.Equal(0, Allocations.Smallest(Round));
        // two rounds plus the three measured windows at most, nine callbacks each, none twice or lost
        Assert.Equal(0, completed[0] % 9);
        Assert.Equal(2f, nodes[3].LocalScale.X, 3);
        // The punches ran in each round, so an exact identity shows that a reused tween did not
        // keep an earlier one's offset.
        Assert.Equal(Quaternion.Identity, nodes[3].LocalRotation);
    }

    [Fact]
    public void A_recycled_tween_forgets_its_old_callbacks_and_settings()
    {
        var scene = NewScene();
        var a = scene.CreateNode("a");
        int oldCalls = 0;
        // Sets as many options as possible so that leftovers would show. The delay and three loops
        // take 0.65 s, well inside the 200 steps of about 3.3 s that follow.
        a.DoScaleX(2f, 0.05f).SetDelay(0.5f).SetLoops(3).SetUpdate(true).SetId("old").OnKill(() => oldCalls++).SetRecyclable();
        for (int f = 0; f < 200; f++) scene.Tweens.Update(Dt, Dt);
        Assert.Equal(1, oldCalls);
        Assert.Equal(1, scene.Tweens.PooledCount);
        var b = scene.CreateNode("b");
        var reused = b.DoMoveX(3f, 0.1f);
        // The pool went from one to none, so the new tween is the recycled object, although it
        // moves a position and the old one changed a scale. That makes the checks of its settings
        // below meaningful.
        Assert.Equal(0, scene.Tweens.PooledCount);
        Assert.Equal(0f, reused.Delay);
        Assert.Equal(1, reused.Loops);
        Assert.False(reused.IsRealTime);
        Assert.Null(reused.Id);
        Assert.Same(b, reused.Target);
        scene.Tweens.Update(0f, 1f); // real time only: a game-time tween stays
        for (int f = 0; f < 20; f++) scene.Tweens.Update(Dt, Dt);
        Assert.Equal(3f, b.Position.X, 3);
        // The reused tween has also run to its end by now; a callback left over from its earlier
        // life would have raised the count to 2.
        Assert.Equal(1, oldCalls);
        Assert.Equal(2f, a.LocalScale.X, 3); // the old tween ended on its own end value
    }
}
