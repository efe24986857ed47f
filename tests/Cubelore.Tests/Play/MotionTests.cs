/*
 * Checks that motion settings change how the game looks and never how it plays. Most tests write
 * the two settings into a preference store, start a game or menu on it, and step it a frame at a
 * time while recording the peaks of effects that soon vanish. The rest build MotionSettings
 * directly over a store, or press the pause screen's switches, to check scaling, the handling of
 * bad stored values and what gets saved. Each test starts its own game or settings, so nothing
 * carries over between them.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Play.Effects;
using Cubelore.Screens;
using Cubelore.Services;
using Cubelore.Tests.Screens;
using static Cubelore.Tests.Screens.MenuFixture;

namespace Cubelore.Tests.Play;

public class MotionTests
{
    /// <summary>
    /// The numbers go into the store as raw integers, without passing through MotionSettings, so
    /// whatever range checks apply happen when the settings are read.
    /// </summary>
    private static MemoryPreferenceStore Prefs(int reduceMotion, int speed)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetInt(MotionSettings.ReduceMotionKey, reduceMotion);
        prefs.SetInt(MotionSettings.AnimationSpeedKey, speed);
        return prefs;
    }

    /// <summary>
    /// The query runs anew on each enumeration, so calling this inside a frame loop sees the nodes
    /// spawned at that moment. A prefab whose nodes have all gone back to the pool yields an empty
    /// sequence.
    /// </summary>
    private static IEnumerable<Node> Live(TestGame t, string prefab) =>
        t.Scene.Service<ObjectPool>().Pools.Where(p => p.GameObject.Name == prefab).SelectMany(p => p.Spawned);

    /// <summary>The blocks, score, values to come and diamond counter after a run of shots.</summary>
    private static string Play(int reduceMotion, int speed)
    {
        // The seed is fixed, so the motion settings are the only thing that differs between two
        // runs.
        var t = TestGame.Start(seed: 42, prefs: Prefs(reduceMotion, speed));
        // a best score to beat, so the celebration's confetti flies too
        t.Scene.Service<Cubelore.Progress.GameData>().SetHighScore(40);
        t.Game.ScoreBoard.UpdateWaitToBeatBest();
        var log = new List<string>();
        bool confetti = false;
        for (int i = 0; i < 40 && t.Game.Round.State == PlayState.Playing; i++)
        {
            // The step of 3 modulo 5 visits columns 0, 3, 1, 4, 2 and then repeats, so the shots
            // spread over the whole board.
            t.Driver.Shoot((i * 3) % 5);
            // TakePlayed hands over the sounds since the last call, so it has to be asked after
            // every shot; |= still evaluates its right side once confetti is true.
            confetti |= t.Sound.TakePlayed().Contains(SoundNames.ConfettiCannons);
            var s = t.App.Status;
            // The upcoming values and the diamond counter are logged beside the blocks, so a run
            // that drifts in its random draws shows up even before the boards differ.
            log.Add($"{s.Score}|{s.PreviewIndex}|{s.NextIndex}|{s.DiamondSpawnCounter}|" +
                string.Join(";", s.Blocks.Select(b => $"{b.Column},{b.Row},{b.Index},{b.IsCoin}")));
        }
        Assert.True(confetti, "the new best was celebrated: " + log[^1]);
        return string.Join("\n", log);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_whatever_the_motion_settings()
    {
        // The run at normal motion and 100 percent is the reference. The other two use reduced
        // motion at the slowest speed and full motion at the fastest; an effect that disturbed the
        // draws or the order of merges would break the equality.
        string full = Play(0, 100);
        Assert.Contains("|", full);
        Assert.Equal(full, Play(1, 50));
        Assert.Equal(full, Play(0, 200));
    }

    /// <summary>
    /// Puts one block of chainIndex in the bottom row of column 2 and loads the same value as the
    /// next shot, so shooting column 2 makes chainIndex + 1. With the default, 10 and 10 give 11,
    /// which is the 2048 block. The camera position is taken before any shot, as the rest point to
    /// measure from.
    /// </summary>
    private static (TestGame Game, Vector3 CameraRest) BigMerge(int reduceMotion, int chainIndex = 10)
    {
        var t = TestGame.Start(prefs: Prefs(reduceMotion, 100));
        t.Scene.Service<Cubelore.Progress.GameData>().SetVibrate(false); // only the merge's own nudge moves the camera
        t.WithBoard($". . {chainIndex} . .", chainIndex);
        return (t, t.Scene.FindComponent<Camera>()!.Node.LocalPosition);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_big_merge_pops_throws_shards_and_nudges_the_camera_unless_motion_is_reduced(int reduceMotion)
    {
        var (t, rest) = BigMerge(reduceMotion);
        var camera = t.Scene.FindComponent<Camera>()!.Node;
        t.Driver.Down(2);
        t.Driver.Up(2);
        float furthest = 0f, widest = 0f;
        int shards = 0;
        bool shone = false;
        // Pop, shards, nudge and flash each last only part of these 90 frames, so every frame is
        // sampled and the extremes are kept; a single look at the end would miss them.
        for (int i = 0; i < 90; i++)
        {
            t.Driver.Frames(1);
            furthest = MathF.Max(furthest, Vector3.Distance(camera.LocalPosition, rest));
            // The cell can be empty while the shot is still merging, and such frames are skipped.
            if (t.Game.View.BlockAt(2, 0) is { } b) widest = MathF.Max(widest, b.Node.LocalScale.X);
            foreach (var n in Live(t, "MergeEffect")) shards = Math.Max(shards, n.GetRequired<MergeEffect>().Sparks.Count);
            shone |= t.Scene.Service<MergeEffects>().Flash!.IsPlaying;
        }
        // The peaks are already recorded, so the remaining effects may run out here before the
        // checks on the resting state.
        t.Driver.RunUntilSettled();
        t.Driver.Wait(0.6);

        Assert.Equal(11, t.Game.View.BlockAt(2, 0)!.Index);
        if (reduceMotion == 0)
        {
            Assert.InRange(widest, 1.2f, 1.3f);
            Assert.InRange(furthest, 0.02f, MergeEffects.NudgeStrength + 0.001f);
            Assert.Equal(MergeEffects.ShardsPerMerge, shards);
            Assert.True(shone, "a 2048 shines over the board");
        }
        else
        {
            // Reduced motion still pops and still throws at least one shard, but with a smaller
            // swell and at most half the shards, while the camera must not move at all.
            Assert.InRange(widest, 1.02f, 1.12f);
            Assert.Equal(0f, furthest);
            Assert.InRange(shards, 1, MergeEffects.ShardsPerMerge / 2);
            Assert.False(shone, "nothing flashes with reduced motion");
        }
        // Both cases must end exactly where they began: the camera back at rest, the block at
        // normal size and each effect node returned to its pool.
        Assert.Equal(rest, camera.LocalPosition);
        Assert.Equal(1f, t.Game.View.BlockAt(2, 0)!.Node.LocalScale.X, 3);
        Assert.Empty(Live(t, "MergeEffect"));
        Assert.Empty(Live(t, "DustEffect"));
    }

    [Fact]
    public void Later_merges_of_a_chain_throw_more_shards()
    {
        // a 2 under a 2 under a 4: the second merge is the chain's second cycle
        var t = TestGame.Start().WithBoard("2 . . . ./1 . . . .", 1);
        // Holds each distinct non-zero shard count once. The first merge (1 and 1 give 2) must
        // show the base count and the second (2 and 2 give 3) the base plus one chain step.
        var seen = new List<int>();
        t.Driver.Down(0);
        t.Driver.Up(0);
        for (int i = 0; i < 180; i++)
        {
            t.Driver.Frames(1);
            foreach (var n in Live(t, "MergeEffect"))
            {
                int count = n.GetRequired<MergeEffect>().Sparks.Count;
                if (count > 0 && !seen.Contains(count)) seen.Add(count);
            }
        }
        Assert.Contains(MergeEffects.ShardsPerMerge, seen);
        Assert.Contains(MergeEffects.ShardsPerMerge + MergeEffects.ShardsPerChainStep, seen);
    }

    [Fact]
    public void A_landed_block_squashes_puffs_dust_and_leaves_no_trail_behind()
    {
        var t = TestGame.Start().WithBoard("5 . . . .", 1);
        t.Driver.Down(2);
        t.Driver.Up(2);
        // The reference is kept because InFlight turns null on landing, while the checks below
        // still need the same block. Column 2 is empty, so it lands without merging.
        var block = t.Game.Shots.InFlight!;
        t.Driver.Frames(2);
        Assert.True(block.Node.LocalScale.Y > block.Node.LocalScale.X, "a flying block is stretched along its flight");
        for (int i = 0; i < 120 && t.Game.Shots.InFlight != null; i++) t.Driver.Frames(1);
        // The squash only shows on the frame after the landing, so one more is stepped before
        // measuring.
        t.Driver.Frames(1);
        Assert.True(block.Node.LocalScale.X > block.Node.LocalScale.Y, "a landing block is squashed");
        Assert.Equal(0, block.Trail.PointCount);
        Assert.Single(Live(t, "DustEffect"));
        t.Driver.Wait(0.6);
        Assert.Equal(1f, block.Node.LocalScale.X, 3);
        Assert.Equal(1f, block.Node.LocalScale.Y, 3);
        Assert.Empty(Live(t, "DustEffect"));
    }

    /// <summary>
    /// Duration divides by the speed: 0.3 s at 200 percent is 0.3 * 100 / 200 = 0.15 s, and at 50
    /// percent it is 0.6 s.
    /// </summary>
    [Theory]
    [InlineData(100, 0.3f)]
    [InlineData(200, 0.15f)]
    [InlineData(50, 0.6f)]
    public void The_animation_speed_scales_the_effects_and_reduced_motion_shortens_them(int speed, float seconds)
    {
        var motion = new MotionSettings(Prefs(0, speed), new MemoryLog());
        Assert.Equal(seconds, motion.Duration(0.3f), 4);
        motion.ReduceMotion = true;
        Assert.Equal(seconds * MotionSettings.ReducedTimeShare, motion.Duration(0.3f), 4);
        // Reduced motion cuts 16 particles to 5, yet a request for a single one still gives 1, so
        // a small effect does not vanish.
        Assert.Equal(5, motion.Particles(16));
        Assert.Equal(1, motion.Particles(1));
        Assert.False(motion.CameraMoves);
        Assert.False(motion.Flashing);
    }

    /// <summary>
    /// A speed beyond the range is clamped to the closer end, but a bad switch value falls back to
    /// 0: 7 reads as off, not as the closer 1.
    /// </summary>
    [Theory]
    [InlineData(MotionSettings.AnimationSpeedKey, 1000, "\"animationSpeed\" is outside 50-200 (1000); reading it as 200.")]
    [InlineData(MotionSettings.AnimationSpeedKey, 0, "\"animationSpeed\" is outside 50-200 (0); reading it as 50.")]
    [InlineData(MotionSettings.ReduceMotionKey, 7, "\"reduceMotion\" is not 0 or 1 (7); reading it as 0.")]
    public void A_stored_setting_out_of_range_is_read_as_the_nearest_sound_value_with_one_warning(string key, int stored, string warning)
    {
        var prefs = Prefs(0, 100);
        prefs.SetInt(key, stored);
        var log = new MemoryLog();
        var motion = new MotionSettings(prefs, log);
        // Each setting is read three times to show that the warning is not repeated on every read.
        for (int i = 0; i < 3; i++) { _ = motion.AnimationSpeedPercent; _ = motion.ReduceMotion; }
        Assert.Single(log.Lines);
        Assert.EndsWith(warning, log.Lines[0].Message);
        Assert.Equal(stored, prefs.GetInt(key)); // the stored value stays as it was
    }

    [Theory]
    [InlineData(0, 100, false)]
    [InlineData(1, 100, true)]
    [InlineData(0, 200, true)]
    [InlineData(0, 50, false)]
    public void Popups_slide_in_sooner_with_reduced_motion_or_a_faster_speed_and_never_slower(int reduceMotion, int speed, bool inPlace)
    {
        var t = MenuFixture.Start(prefs: Prefs(reduceMotion, speed));
        Manager(t).LoadPopup("Pause");
        var panel = Popup<PausePopup>(t, "Pause").MovablePanel!;
        float smallest = 1f;
        for (int f = 0; f < 12; f++) { t.Driver.Frames(1); smallest = MathF.Min(smallest, panel.Node.LocalScale.X); }
        // The anchor after 12 frames is compared with the one a full slide later. If they match,
        // the panel had already arrived, which is expected only for reduced motion or the 200
        // percent speed.
        var early = panel.AnchorMin;
        t.Driver.Wait(Screen.SlideDuration);
        Assert.Equal(inPlace, early == panel.AnchorMin);
        // it grows into place with a bounce, unless motion is reduced
        if (reduceMotion == 1) Assert.Equal(1f, smallest);
        else Assert.InRange(smallest, Screen.PopInFrom, 0.99f);
        // This also holds at 50 percent: 12 frames plus the normal slide time are enough, so a
        // slow setting does not stretch popups.
        Assert.Equal(Vector3.One, panel.Node.LocalScale);
    }

    [Fact]
    public void The_pause_switches_store_reduced_motion_and_step_the_speed_within_its_range()
    {
        var t = MenuFixture.Start();
        var prefs = t.Scene.Service<IPreferenceStore>();
        Open(t, "Pause");
        var pause = Popup<PausePopup>(t, "Pause");
        Assert.Equal("REDUCE MOTION OFF", pause.Views.ReduceMotionLabel.Text);
        Assert.Equal("SPEED 100%", pause.Views.AnimationSpeedLabel.Text);

        Press(t, "Pause", "OnReduceMotionClicked");
        Assert.Equal(1, prefs.GetInt(MotionSettings.ReduceMotionKey));
        Assert.Equal("REDUCE MOTION ON", pause.Views.ReduceMotionLabel.Text);
        Press(t, "Pause", "OnReduceMotionClicked");
        Assert.Equal(0, prefs.GetInt(MotionSettings.ReduceMotionKey));

        // Six presses are enough to get from 100 to the maximum and ten to get from there to the
        // minimum; the stored value has to stop at each end.
        for (int i = 0; i < 6; i++) Press(t, "Pause", "OnAnimationFasterClicked");
        Assert.Equal(MotionSettings.MaxSpeedPercent, prefs.GetInt(MotionSettings.AnimationSpeedKey));
        Assert.Equal("SPEED 200%", pause.Views.AnimationSpeedLabel.Text);
        for (int i = 0; i < 10; i++) Press(t, "Pause", "OnAnimationSlowerClicked");
        Assert.Equal(MotionSettings.MinSpeedPercent, prefs.GetInt(MotionSettings.AnimationSpeedKey));
    }
}
