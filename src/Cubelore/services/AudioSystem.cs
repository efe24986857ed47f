using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>A sound clip known to the game's sound output: its name and length in seconds.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; }
    public float Length { get; }

    public override string ToString() => Name;
}

/// <summary>
/// The sound-effect player of one game. Every effect gets its own short-lived object under "sfx",
/// so effects never cut each other off and the same effect can sound several times at once.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Preference: 1 when sound is switched off (the game data writes it).</summary>
    internal const string MuteKey = Progress.GameData.MuteKey;
    /// <summary>Preference: the effects' volume in percent, 0 to 100 (the window's master volume).</summary>
    public const string VolumeKey = "soundVolume";
    /// <summary>The volume of a first launch, before the player has set one: moderate, not full.</summary>
    public const int DefaultVolumePercent = 70;
    /// <summary>Preference: 1 (the default) to silence the game while its window is in the background, 0 to keep playing.</summary>
    public const string MuteWhenUnfocusedKey = "muteWhenUnfocused";

    /// <summary>The stored volume in percent, kept within 0 to 100; the first launch's moderate volume when none is stored.</summary>
    public static int VolumePercent(IPreferenceStore? prefs) =>
        Math.Clamp(prefs?.GetInt(VolumeKey, DefaultVolumePercent) ?? DefaultVolumePercent, 0, 100);

    /// <summary>True when a stored volume lies outside 0 to 100 (it is read as the nearest end).</summary>
    public static bool VolumeOutOfRange(IPreferenceStore? prefs) =>
        prefs != null && prefs.GetInt(VolumeKey, DefaultVolumePercent) is < 0 or > 100;

    /// <summary>Stores the volume, kept within 0 to 100.</summary>
    public static void SetVolumePercent(IPreferenceStore prefs, int percent) => prefs.SetInt(VolumeKey, Math.Clamp(percent, 0, 100));

    /// <summary>Whether the game goes silent while its window is in the background (on unless switched off).</summary>
    public static bool MutesWhenUnfocused(IPreferenceStore? prefs) => (prefs?.GetInt(MuteWhenUnfocusedKey, 1) ?? 1) != 0;

    private readonly Scene _scene;
    private readonly Dictionary<string, SoundClip> _allMusic = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedUnknown = new(StringComparer.Ordinal);

    private AudioSystem(Scene scene)
    {
        _scene = scene;
        SfxGo = CreateSfx();
    }

    /// <summary>The clips the game can play, by name.</summary>
    public IReadOnlyDictionary<string, SoundClip> AllMusic => _allMusic;

    /// <summary>The node "sfx", parent of every playing effect.</summary>
    public Node SfxGo { get; private set; }

    /// <summary>
    /// Creates the scene's sound player and registers it as a scene service (the composition root
    /// does, once): gathers the clips the scene's sound output knows under the game's effect names and
    /// creates "sfx" at the origin.
    /// </summary>
    public static AudioSystem Install(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var audio = new AudioSystem(scene);
        audio.LoadClips();
        audio._parking = audio.CreateParking();
        scene.SetService(audio);
        return audio;
    }

    private void LoadClips()
    {
        _allMusic.Clear();
        var output = _scene.GetService<ISoundOutput>();
        if (output == null) return;
        foreach (var name in SoundNames.All)
            if (output.HasClip(name)) _allMusic[name] = new SoundClip(name, output.ClipLength(name));
    }

    /// <summary>True while the game's sounds are paused (a full-screen ad shows): new effects are not played.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Pauses the game's sounds (the playing ones hold, new ones are dropped) or lets them play again.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        _scene.GetService<ISoundOutput>()?.SetPaused(paused);
    }

    /// <summary>Plays the clip named <paramref name="sound"/> once, unless sound is switched off or paused.</summary>
    public void PlayEffect(string sound, float volume = 1f, float pitch = 1f)
    {
        if (IsMuted() || IsPaused) return;
        _allMusic.TryGetValue(sound ?? string.Empty, out var clip);
        if (clip == null && _warnedUnknown.Add(sound ?? string.Empty))
            _scene.Log.Warning("Unknown sound: " + sound);
        if (SfxGo.IsDestroyed) SfxGo = CreateSfx();
        if (clip == null)
        {
            // the unknown effect's object removes itself at its start, as it always did
            var lost = _scene.CreateNode(sound ?? string.Empty, SfxGo);
            lost.AddComponent(new SoundEffectVoice(null, volume, pitch));
            return;
        }
        // an effect object that has played is parked and reused, so sounds allocate nothing once warm
        SoundEffectVoice ctrl;
        if (_parked.Count > 0 && !_parked.Peek().Node.IsDestroyed)
        {
            ctrl = _parked.Pop();
            ctrl.Node.Name = clip.Name;
            ctrl.Node.SetParent(SfxGo, false);
            ctrl.Node.Position = Vector3.Zero;
            ctrl.Replay(clip, volume, pitch);
            ctrl.Node.SetActive(true);
            return;
        }
        if (_parked.Count > 0) _parked.Clear();
        var node = _scene.CreateNode(clip.Name, SfxGo);
        node.Position = Vector3.Zero;
        node.AddComponent(new SoundEffectVoice(clip, volume, pitch));
    }

    private readonly Stack<SoundEffectVoice> _parked = new();
    private Node? _parking;

    /// <summary>A played effect's object leaves the sfx object and waits, inactive, to play again.</summary>
    internal void Park(SoundEffectVoice ctrl)
    {
        if (_parking == null || _parking.IsDestroyed) _parking = CreateParking();
        ctrl.Node.SetActive(false);
        ctrl.Node.SetParent(_parking, false);
        _parked.Push(ctrl);
    }

    /// <summary>The object the playing effects hang under, at the origin.</summary>
    private Node CreateSfx()
    {
        var node = _scene.CreateNode("sfx");
        node.Position = Vector3.Zero;
        return node;
    }

    /// <summary>The inactive object where played effects wait to play again.</summary>
    private Node CreateParking()
    {
        var node = _scene.CreateNode("sfx parked");
        node.SetActive(false);
        return node;
    }

    private bool IsMuted() => _scene.GetService<IPreferenceStore>()?.GetInt(MuteKey, 0) == 1;
}

/// <summary>
/// One playing effect: starts its clip, then takes its object off the sfx object after twice the clip's
/// length of game time (the sound player keeps it for a later effect).
/// </summary>
public sealed class SoundEffectVoice : Component, IUpdate
{
    private bool _started;
    // a reused effect starts in the first frame after the one it was asked for in, as a new one would
    private long _replayAfterFrame = -1;
    private bool _replayPending;

    /// <summary>An effect of <paramref name="clip"/> at the volume and pitch given; without a clip its object removes itself at its start.</summary>
    public SoundEffectVoice(SoundClip? clip, float volume, float pitch)
    {
        Sfx = clip;
        Volume = volume;
        Pitch = pitch;
    }

    /// <summary>The clip this effect plays (null: an unknown sound, whose object goes at once).</summary>
    public SoundClip? Sfx { get; private set; }
    public float Volume { get; private set; }
    public float Pitch { get; private set; }
    /// <summary>Seconds of game time the effect object lives.</summary>
    public float TotalTime { get; private set; }
    /// <summary>Seconds of game time lived so far.</summary>
    public float ElapsedTime { get; private set; }

    protected override void Start()
    {
        if (Sfx == null)
        {
            Node.Destroy();
            return;
        }
        Begin();
    }

    private void Begin()
    {
        _started = true;
        TotalTime = Sfx!.Length * 2f;
        Scene.GetService<ISoundOutput>()?.Play(Sfx.Name, Volume, Pitch);
    }

    internal void Replay(SoundClip clip, float volume, float pitch)
    {
        Sfx = clip;
        Volume = volume;
        Pitch = pitch;
        ElapsedTime = 0f;
        _started = false;
        _replayPending = true;
        _replayAfterFrame = Scene.Clock.FrameCount;
    }

    public void Update()
    {
        if (_replayPending && Scene.Clock.FrameCount > _replayAfterFrame)
        {
            _replayPending = false;
            Begin();
        }
        // an effect made during this frame's updates waits for its start before it counts time
        if (!_started) return;
        ElapsedTime += Scene.Clock.DeltaTime;
        if (ElapsedTime >= TotalTime)
        {
            _started = false;
            Scene.Service<AudioSystem>().Park(this);
        }
    }
}
