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
    /// <summary>Preference: 1 when sound is switched off.</summary>
    internal const string MuteKey = "mute";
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

    private AudioSystem(Scene scene) => _scene = scene;

    /// <summary>The clips the game can play, by name.</summary>
    public IReadOnlyDictionary<string, SoundClip> allMusic => _allMusic;

    /// <summary>The node "sfx", parent of every playing effect.</summary>
    public Node sfxGo { get; private set; } = null!;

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
        audio.sfxGo = scene.CreateNode("sfx");
        audio.sfxGo.Position = Vector3.Zero;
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
    public void playEffect(string sound, float volume = 1f, float pitch = 1f)
    {
        if (IsMuted() || IsPaused) return;
        _allMusic.TryGetValue(sound ?? string.Empty, out var clip);
        if (clip == null && _warnedUnknown.Add(sound ?? string.Empty))
            _scene.Log.Warning("Unknown sound: " + sound);
        if (sfxGo.IsDestroyed)
        {
            sfxGo = _scene.CreateNode("sfx");
            sfxGo.Position = Vector3.Zero;
        }
        var node = _scene.CreateNode(sound ?? string.Empty, sfxGo);
        node.Position = Vector3.Zero;
        node.AddComponent(new sfxCtrl { sfx = clip, volume = volume, pitch = pitch });
    }

    private bool IsMuted() => _scene.GetService<IPreferenceStore>()?.GetInt(MuteKey, 0) == 1;
}

/// <summary>One playing effect: starts its clip, then removes its object after twice the clip's length of game time.</summary>
public sealed class sfxCtrl : Component, IUpdate
{
    private bool _started;

    public SoundClip? sfx;
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>Seconds of game time the effect object lives.</summary>
    public float totalTime;
    /// <summary>Seconds of game time lived so far.</summary>
    public float curTime;

    protected override void Start()
    {
        if (sfx == null)
        {
            Node.Destroy();
            return;
        }
        _started = true;
        totalTime = sfx.Length * 2f;
        Scene.GetService<ISoundOutput>()?.Play(sfx.Name, volume, pitch);
    }

    public void Update()
    {
        // an effect made during this frame's updates waits for its start before it counts time
        if (!_started) return;
        curTime += Scene.Clock.DeltaTime;
        if (curTime >= totalTime) Node.Destroy();
    }
}
