using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Desktop.Audio;

/// <summary>
/// Plays the synthesised effects through Raylib's audio device. Each clip gets a few voices (the sound and
/// its aliases, which share the sample data) taken in turn, so several copies of one effect can sound at
/// once. Without an audio device (CI, Xvfb without a sound card) it stays silent: clip names and lengths
/// are still known, and playing does nothing.
/// Call it from the thread that runs the window loop.
/// </summary>
public sealed class RaylibAudio : ISoundOutput, IDisposable
{
    /// <summary>How many copies of one effect can sound at the same time.</summary>
    public const int VoicesPerClip = 4;

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly IReadOnlyDictionary<string, float> _lengths;
    private readonly bool _openedDevice;
    private bool _disposed;

    private sealed class Clip
    {
        public required Sound Source;
        public required Sound[] Voices; // Voices[0] is Source; the rest are aliases of it
        public int Next;
    }

    /// <param name="openDevice">Open the audio device when it is not open yet (and close it on dispose).</param>
    public RaylibAudio(bool openDevice = true)
    {
        _lengths = SynthClips.Lengths;
        if (openDevice && !Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            _openedDevice = Raylib.IsAudioDeviceReady();
        }
        DeviceReady = Raylib.IsAudioDeviceReady();
        if (!DeviceReady) return;
        foreach (var name in SoundSynth.EffectNames) LoadClip(name);
    }

    /// <summary>True when an audio device is open and the clips were loaded into it.</summary>
    public bool DeviceReady { get; }

    public IReadOnlyList<string> ClipNames => SoundSynth.EffectNames;

    public bool HasClip(string name) => _lengths.ContainsKey(name);

    public float ClipLength(string name) => _lengths.TryGetValue(name, out var s) ? s : 0f;

    /// <summary>
    /// Starts the named clip. Takes a voice that is not playing when one is free, otherwise restarts the
    /// oldest. Unknown names, a missing device and a disposed player play nothing.
    /// </summary>
    public void Play(string name, float volume, float pitch)
    {
        if (_disposed || !DeviceReady || !_clips.TryGetValue(name, out var clip)) return;
        var voices = clip.Voices;
        int pick = clip.Next;
        for (int i = 0; i < voices.Length; i++)
        {
            int v = (clip.Next + i) % voices.Length;
            if (!Raylib.IsSoundPlaying(voices[v])) { pick = v; break; }
        }
        clip.Next = (pick + 1) % voices.Length;
        var sound = voices[pick];
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, Math.Clamp(pitch, 0.05f, 4f));
        Raylib.PlaySound(sound);
    }

    /// <summary>Pauses every voice now playing, or resumes the paused ones.</summary>
    public void SetPaused(bool paused)
    {
        if (_disposed || !DeviceReady) return;
        foreach (var clip in _clips.Values)
            foreach (var voice in clip.Voices)
            {
                if (paused && Raylib.IsSoundPlaying(voice)) Raylib.PauseSound(voice);
                else if (!paused) Raylib.ResumeSound(voice);
            }
    }

    private void LoadClip(string name)
    {
        byte[] wav = WavFile.Mono16(SoundSynth.Render(name), SoundSynth.SampleRate);
        Wave wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave)) return;
        Sound source = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(source)) return;
        var voices = new Sound[VoicesPerClip];
        voices[0] = source;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(source);
        _clips[name] = new Clip { Source = source, Voices = voices };
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var clip in _clips.Values)
        {
            for (int i = 1; i < clip.Voices.Length; i++)
            {
                Raylib.StopSound(clip.Voices[i]);
                Raylib.UnloadSoundAlias(clip.Voices[i]);
            }
            Raylib.StopSound(clip.Source);
            Raylib.UnloadSound(clip.Source);
        }
        _clips.Clear();
        if (_openedDevice) Raylib.CloseAudioDevice();
    }
}
