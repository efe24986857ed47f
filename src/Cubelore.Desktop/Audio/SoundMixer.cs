namespace Cubelore.Desktop.Audio;

/// <summary>
/// Sums the sounding voices of the synthesised clips into one mono stream at <see cref="SoundSynth.SampleRate"/>,
/// scales it by the master volume and holds it under the ceiling with a <see cref="PeakLimiter"/>. Each clip
/// has a <see cref="VoicePool{TVoice}"/>, so a sounding voice is never cut off by a new one. The window's
/// audio thread calls <see cref="Render"/> while the game thread calls <see cref="Play"/>; both take one
/// lock, and neither allocates once a clip's voices have grown to what the game asks of it.
/// </summary>
public sealed class SoundMixer
{
    private sealed class Voice
    {
        public readonly float[] Samples;
        public double Position;
        public double Step;
        public float Volume;
        public bool Playing;
        public bool Paused;

        public Voice(float[] samples) => Samples = samples;
    }

    private readonly Dictionary<string, VoicePool<Voice>> _clips = new(StringComparer.Ordinal);
    private readonly VoicePool<Voice>[] _pools;
    private readonly PeakLimiter? _limiter;
    private readonly object _gate = new();
    private readonly float _volumeStep;
    private float _volume = 1, _targetVolume = 1;

    /// <param name="clips">Each clip's name and its samples.</param>
    /// <param name="limit">False leaves the sum as it is (for measuring what the limiter does).</param>
    public SoundMixer(IEnumerable<KeyValuePair<string, short[]>> clips, bool limit = true)
    {
        foreach (var (name, samples) in clips)
        {
            var floats = new float[samples.Length];
            for (int i = 0; i < samples.Length; i++) floats[i] = samples[i] / (float)short.MaxValue;
            _clips[name] = new VoicePool<Voice>(new Voice(floats), () => new Voice(floats), static v => v.Playing);
        }
        _pools = _clips.Values.ToArray();
        if (limit) _limiter = new PeakLimiter(SoundSynth.SampleRate);
        _volumeStep = 1f / (0.01f * SoundSynth.SampleRate); // a volume change glides over 10 ms: no click
    }

    /// <summary>Every synthesised effect, rendered side by side on the pool's threads (each render stands alone).</summary>
    public static SoundMixer ForAllEffects(bool limit = true) =>
        new(SoundSynth.EffectNames.AsParallel().AsOrdered().Select(n => KeyValuePair.Create(n, SoundSynth.Render(n))).ToArray(), limit);

    /// <summary>Every effect from clips already rendered (name to samples).</summary>
    public static SoundMixer ForAllEffects(IReadOnlyDictionary<string, short[]> rendered, bool limit = true) => new(rendered, limit);

    /// <summary>One clip on its own.</summary>
    public static SoundMixer ForClip(string name, short[] samples, bool limit = true) => new(new[] { KeyValuePair.Create(name, samples) }, limit);

    /// <summary>How many samples the output lags a voice's start.</summary>
    public int Latency => _limiter?.Latency ?? 0;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>The master volume, 0 to 1, applied to the sum before the limiter.</summary>
    public float Volume
    {
        get { lock (_gate) return _targetVolume; }
        set { lock (_gate) _targetVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>
    /// Starts the named clip at a volume and a playback speed on a voice that is not sounding. False when the
    /// clip is unknown or all of its <see cref="VoicePool{TVoice}.MaxVoices"/> voices are sounding.
    /// </summary>
    public bool Play(string name, float volume, float pitch)
    {
        if (!_clips.TryGetValue(name, out var pool)) return false;
        lock (_gate)
        {
            if (!pool.TryTake(out var voice)) return false;
            voice.Position = 0;
            voice.Step = Math.Clamp(pitch, 0.05f, 4f);
            voice.Volume = Math.Clamp(volume, 0f, 1f);
            voice.Paused = false;
            voice.Playing = true;
            return true;
        }
    }

    /// <summary>Holds every voice now sounding where it is, or lets the held ones go on.</summary>
    public void SetPaused(bool paused)
    {
        lock (_gate)
            foreach (var pool in _pools)
                foreach (var voice in pool.Voices)
                    voice.Paused = paused && voice.Playing;
    }

    /// <summary>Fills the buffer with the next samples of the mix.</summary>
    public void Render(Span<float> output)
    {
        lock (_gate)
        {
            output.Clear();
            foreach (var pool in _pools)
            {
                var voices = pool.Voices;
                for (int v = 0; v < voices.Count; v++)
                    if (voices[v].Playing && !voices[v].Paused) Add(voices[v], output);
            }
            for (int i = 0; i < output.Length; i++)
            {
                if (_volume != _targetVolume)
                    _volume = _volume < _targetVolume ? Math.Min(_targetVolume, _volume + _volumeStep) : Math.Max(_targetVolume, _volume - _volumeStep);
                output[i] *= _volume;
            }
            _limiter?.Process(output);
        }
    }

    /// <summary>Adds a voice's next samples (linearly interpolated at its speed); it stops at the clip's end.</summary>
    private static void Add(Voice voice, Span<float> output)
    {
        float[] s = voice.Samples;
        double position = voice.Position, step = voice.Step;
        float volume = voice.Volume;
        for (int i = 0; i < output.Length; i++)
        {
            int j = (int)position;
            if (j + 1 >= s.Length)
            {
                voice.Playing = false;
                return;
            }
            float frac = (float)(position - j);
            output[i] += volume * (s[j] + (s[j + 1] - s[j]) * frac);
            position += step;
        }
        voice.Position = position;
    }
}
