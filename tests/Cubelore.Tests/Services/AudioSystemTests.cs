/*
 * Tests sound effects and haptics on bare scenes with recording outputs, without starting the
 * game. AudioSystem puts a node under "sfx" for each effect, lets it sound on the next frame,
 * removes it after twice the clip's length in game time and uses the node again later. The tests
 * advance time by calling Frame by hand and read the sfx children and the output's record.
 * VibrateManager is checked in the same way against a haptics recorder.
 */
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Tests.Services;

public class AudioSystemTests
{
    private readonly MemoryLog _log = new();
    private readonly Scene _scene;
    /// <summary>
    /// Clip names with their lengths in seconds. Two are effects the game knows, and the third
    /// exists only in the output and must not become playable. Lengths of 0.5 and 0.25 add up
    /// exactly in floating point with frames of 0.25.
    /// </summary>
    private readonly SilentSoundOutput _output = new(new Dictionary<string, float>
    {
        ["Shoot"] = 0.5f,
        ["Put"] = 0.25f,
        ["Not a game effect"] = 1f,
    });
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly AudioSystem _audio;

    public AudioSystemTests()
    {
        _scene = new Scene(new Random(1), _log);
        _scene.SetService<ISoundOutput>(_output);
        _scene.SetService<IPreferenceStore>(_prefs);
        // Install comes after the output is registered, because AllMusic is filled from the clips
        // that output has.
        _audio = AudioSystem.Install(_scene);
    }

    /// <summary>
    /// The effects now alive; a finished one leaves this list even though its node is kept for
    /// reuse.
    /// </summary>
    private IReadOnlyList<Node> Effects => _audio.SfxGo.Children;

    /// <summary>
    /// Asks for one effect from inside a frame's updates. Done keeps later frames from asking
    /// again, so one sound is the whole expected result.
    /// </summary>
    private sealed class PlaysInUpdate : Component, IUpdate
    {
        public bool Done;
        public void Update()
        {
            if (Done) return;
            Done = true;
            Scene.Service<AudioSystem>().PlayEffect("Put");
        }
    }

    [Fact]
    public void Init_knows_the_games_effects_the_output_has_and_makes_sfx_at_the_origin()
    {
        // Sorted before comparing, since a dictionary promises no order of its keys.
        Assert.Equal(new[] { "Put", "Shoot" }, _audio.AllMusic.Keys.Order());
        Assert.Equal(0.5f, _audio.AllMusic["Shoot"].Length);
        Assert.Same(_audio, _scene.Service<AudioSystem>());
        Assert.Equal("sfx", _audio.SfxGo.Name);
        Assert.Null(_audio.SfxGo.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, _audio.SfxGo.Position);
        Assert.Equal(1, _scene.Roots.Count(n => n.Name == "sfx"));
    }

    [Fact]
    public void Muted_sound_creates_nothing()
    {
        // Set after Install, so the mute preference must be read when an effect is asked for and
        // not just once at start.
        _prefs.SetInt("mute", 1);
        _audio.PlayEffect("Shoot", 1f, 1f);
        Assert.Empty(Effects);
        _scene.Frame(0.1f);
        Assert.Empty(_output.Played);
    }

    [Fact]
    public void An_effect_lives_twice_its_clip_length_of_game_time_and_waits_while_time_stands_still()
    {
        _audio.PlayEffect("Shoot", 0.5f, 1.5f);
        var effect = Assert.Single(Effects);
        // PlayEffect only prepares the node; the output is called in the next frame.
        Assert.Empty(_output.Played);

        _scene.Frame(0.25f);
        Assert.Equal(new[] { new PlayedSound("Shoot", 0.5f, 1.5f) }, _output.Calls);
        var ctrl = effect.GetRequired<SoundEffectVoice>();
        // Twice the 0.5 s clip. One frame of 0.25 has passed so far, the 20 frames at scale 0 add
        // nothing, two more reach 0.75 with the effect still there, and the next reaches 1.0 and
        // removes it.
        Assert.Equal(1f, ctrl.TotalTime);

        _scene.Clock.TimeScale = 0f;
        for (int i = 0; i < 20; i++) _scene.Frame(0.25f);
        Assert.Same(effect, Assert.Single(Effects));

        _scene.Clock.TimeScale = 1f;
        _scene.Frame(0.25f);
        _scene.Frame(0.25f);
        Assert.Single(Effects);
        _scene.Frame(0.25f);
        Assert.Empty(Effects);
        Assert.False(effect.ActiveInHierarchy);
        Assert.Single(_output.Played);
    }

    [Fact]
    public void A_played_effects_object_is_reused_for_the_next_effect_which_plays_once_from_its_own_start()
    {
        _audio.PlayEffect("Shoot", 0.5f, 1.5f);
        var first = Assert.Single(Effects);
        // Six frames make 1.5 s, more than the 1.0 s the effect lives, so its node is free again.
        for (int i = 0; i < 6; i++) _scene.Frame(0.25f);
        Assert.Empty(Effects);

        _audio.PlayEffect("Put", 0.8f, 0.9f);
        var again = Assert.Single(Effects);
        Assert.Same(first, again);
        Assert.Equal("Put", again.Name);
        Assert.True(again.ActiveInHierarchy);
        Assert.Single(_output.Played); // not before the next frame
        _scene.Frame(0.25f);
        Assert.Equal(new PlayedSound("Put", 0.8f, 0.9f), _output.Calls[^1]);
        Assert.Equal(2, _output.Played.Count);
        var ctrl = again.GetRequired<SoundEffectVoice>();
        // One frame since the restart: the reused node must not carry over the time of the effect
        // it played before.
        Assert.Equal(0.25f, ctrl.ElapsedTime);
        Assert.Equal(2f * _audio.AllMusic["Put"].Length, ctrl.TotalTime);
        // another effect while this one plays gets an object of its own
        _audio.PlayEffect("Put");
        Assert.Equal(2, Effects.Count);
        // Eight frames make 2 s, enough to end any effect still playing. Both new effects then
        // find a finished node each, so replaying them must allocate nothing.
        Assert.Equal(0, Allocations.Smallest(() =>
        {
            for (int i = 0; i < 8; i++) _scene.Frame(0.25f);
            _audio.PlayEffect("Shoot");
            _audio.PlayEffect("Put");
        }));
    }

    [Fact]
    public void Effects_of_the_same_name_sound_side_by_side()
    {
        _audio.PlayEffect("Put");
        _audio.PlayEffect("Put");
        _scene.Frame(0.1f);
        Assert.Equal(2, Effects.Count);
        Assert.Equal(new[] { "Put", "Put" }, _output.Played);
    }

    /// <summary>
    /// Nope has no clip at all, while the other name has a clip but is no effect of the game; both
    /// are refused. The second request for Nope must not add a second log line.
    /// </summary>
    [Fact]
    public void An_unknown_effect_plays_nothing_leaves_nothing_and_is_reported_once()
    {
        _audio.PlayEffect("Nope");
        _audio.PlayEffect("Nope");
        _audio.PlayEffect("Not a game effect");
        _scene.Frame(0.1f);
        Assert.Empty(Effects);
        Assert.Empty(_output.Played);
        Assert.Equal(1, _log.Count("Unknown sound: Nope"));
        Assert.Equal(1, _log.Count("Unknown sound: Not a game effect"));
    }

    [Fact]
    public void An_effect_asked_for_during_a_frames_updates_still_plays()
    {
        _scene.CreateNode("Caller").AddComponent<PlaysInUpdate>();
        _scene.Frame(0.1f);
        // The effect is created in the middle of the first frame's updates, so a second frame
        // gives its new node the chance to sound.
        _scene.Frame(0.1f);
        Assert.Equal(new[] { "Put" }, _output.Played);
        Assert.Single(Effects);
    }
}

/// <summary>
/// Checks VibrateManager on a bare scene: the preference decides whether a haptic goes out, and a
/// missing device is tolerated.
/// </summary>
public class VibrateManagerTests
{
    private sealed class RecordingHaptics : IHaptics
    {
        public readonly List<int> Played = new();
        public void Play(int hapticType) => Played.Add(hapticType);
    }

    /// <summary>
    /// Null stands for a preference that was never written, which counts as vibration on; only a
    /// stored 0 turns it off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Haptics_go_out_only_while_vibration_is_on(int? vibrate, bool expected)
    {
        var scene = new Scene(new Random(1));
        var prefs = new MemoryPreferenceStore();
        if (vibrate is int v) prefs.SetInt("vibrate", v);
        var haptics = new RecordingHaptics();
        scene.SetService<IPreferenceStore>(prefs);
        scene.SetService<IHaptics>(haptics);

        new VibrateManager(scene).Haptic(HapticTypes.MediumImpact);
        // The device receives the type as a number, and MediumImpact must arrive as 5.
        Assert.Equal(expected ? new[] { 5 } : Array.Empty<int>(), haptics.Played);
    }

    /// <summary>
    /// Neither a device nor a preference store is registered; the test passes as long as the call
    /// does not throw.
    /// </summary>
    [Fact]
    public void Without_a_haptics_device_a_haptic_does_nothing()
    {
        var scene = new Scene(new Random(1));
        new VibrateManager(scene).Haptic(HapticTypes.HeavyImpact);
    }
}
