using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Desktop.Audio;

/// <summary>
/// Plays the synthesised effects through Raylib's audio device. Each clip has a pool of voices (the sound
/// and its aliases, which share the sample data) that grows whenever every voice is sounding, so any number
/// of copies of one effect can sound at once and none is ever cut off by another. Without an audio device
/// (CI, Xvfb without a sound card) it stays silent: clip names and lengths are still known, and playing
/// does nothing.
/// Call it from the thread that runs the window loop.
/// </summary>
public sealed class RaylibAudio : ISoundOutput, IDisposable
{
    private readonly Dictionary<string, VoicePool<Sound>> _clips = new(StringComparer.Ordinal);
    private readonly IReadOnlyDictionary<string, float> _lengths;
    private readonly bool _openedDevice;
    private bool _disposed;

    /// <param name="openDevice">Open the audio device when it is not open yet (and close it on dispose).</param>
    /// <param name="log">Where a device that cannot be opened is told, in one line.</param>
    public RaylibAudio(bool openDevice = true, ILog? log = null)
    {
        _lengths = SynthClips.Lengths;
        if (openDevice && !Raylib.IsAudioDeviceReady())
        {
            Window.RaylibLog.OpenAudioDeviceQuietly();
            _openedDevice = Raylib.IsAudioDeviceReady();
            if (!_openedDevice) (log ?? new ConsoleLog()).Warning("No audio device could be opened; playing without sound");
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
    /// Starts the named clip on a voice that is not sounding (a new one when all are). Unknown names, a
    /// missing device and a disposed player play nothing.
    /// </summary>
    public void Play(string name, float volume, float pitch)
    {
        if (_disposed || !DeviceReady || !_clips.TryGetValue(name, out var pool)) return;
        if (!pool.TryTake(out var sound)) return;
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
        // an alias shares the clip's samples, so adding a voice mid-game is cheap
        _clips[name] = new VoicePool<Sound>(source, () => Raylib.LoadSoundAlias(source), static v => Raylib.IsSoundPlaying(v));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var pool in _clips.Values)
        {
            var voices = pool.Voices;
            for (int i = 1; i < voices.Count; i++)
            {
                Raylib.StopSound(voices[i]);
                Raylib.UnloadSoundAlias(voices[i]);
            }
            Raylib.StopSound(voices[0]);
            Raylib.UnloadSound(voices[0]);
        }
        _clips.Clear();
        if (_openedDevice) Raylib.CloseAudioDevice();
    }
}
