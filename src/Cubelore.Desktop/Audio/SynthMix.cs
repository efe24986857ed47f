namespace Cubelore.Desktop.Audio;

/// <summary>
/// A float buffer that a sound's recipe adds voices into: tones and glides, plucks, bells, knocks,
/// filtered noise, rustles and crackles, each with its envelope; then levelled to a loudness under a
/// true-peak ceiling and turned into 16-bit samples. Its noise comes from the seed it is given.
/// </summary>
internal sealed class SynthMix
{
    private const int SampleRate = SoundSynth.SampleRate;
    private const double PeakCeiling = SoundSynth.PeakCeiling;

    /// <summary>The wave a tone is made of.</summary>
    public enum Shape { Sine, Triangle, SoftSquare }

    /// <summary>How the noise's filter shapes it.</summary>
    public enum Filter { Low, Band, High }

    private readonly double[] _s;

    public static int SampleCount(double seconds) => (int)Math.Round(seconds * SampleRate);

    public SynthMix(double seconds, int seed)
    {
        _s = new double[SampleCount(seconds)];
        Random = new Random(seed);
    }

    public Random Random { get; }

    /// <summary>The clip's length.</summary>
    public double Seconds => _s.Length / (double)SampleRate;

    /// <summary>
    /// Envelope: a smooth rise over <paramref name="attack"/>, then exponential decay with time constant
    /// <paramref name="decay"/> (0 = hold), and always a short fade to zero at the voice's end.
    /// </summary>
    private static double Envelope(double t, double dur, double attack, double decay)
    {
        if (t < 0 || t >= dur) return 0;
        double a = attack > 0 && t < attack ? SmoothStep(t / attack) : 1;
        double d = decay > 0 && t > attack ? Math.Exp(-(t - attack) / decay) : 1;
        double release = Math.Min(0.015, dur * 0.25);
        double r = dur - t < release ? SmoothStep((dur - t) / release) : 1;
        return a * d * r;
    }

    private static double SmoothStep(double x) => x * x * (3 - 2 * x);

    private (int Start, int Count) Span(double at, double dur)
    {
        int start = (int)Math.Round(at * SampleRate);
        int count = Math.Min((int)Math.Round(dur * SampleRate), _s.Length - start);
        return (start, Math.Max(0, count));
    }

    /// <summary>A tone whose frequency glides exponentially from f0 to f1.</summary>
    public void Tone(double at, double dur, double f0, double f1, double amp, Shape shape,
        double attack = 0.005, double decay = 0, double vibratoHz = 0, double vibratoDepth = 0)
    {
        var (start, count) = Span(at, dur);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double f = f0 * Math.Pow(f1 / f0, t / dur);
            if (vibratoHz > 0) f *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            _s[start + i] += amp * Envelope(t, dur, attack, decay) * Wave(shape, phase);
        }
    }

    private static double Wave(Shape shape, double phase) => shape switch
    {
        Shape.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
        Shape.SoftSquare => Math.Tanh(2.5 * Math.Sin(2 * Math.PI * phase)) / Math.Tanh(2.5),
        _ => Math.Sin(2 * Math.PI * phase),
    };

    /// <summary>A plucked note: the fundamental with two quickly fading harmonics, rung out (−40 dB) by its end.</summary>
    public void Pluck(double at, double freq, double dur, double amp)
    {
        Tone(at, dur, freq, freq, amp, Shape.Sine, attack: 0.003, decay: dur / 5);
        Tone(at, dur, 2 * freq, 2 * freq, amp * 0.25, Shape.Sine, attack: 0.003, decay: dur / 9);
        Tone(at, dur, 3 * freq, 3 * freq, amp * 0.08, Shape.Sine, attack: 0.003, decay: dur / 15);
    }

    /// <summary>A bell: inharmonic partials, the higher ones dying first, rung out (−40 dB) by its end.</summary>
    public void Bell(double at, double freq, double dur, double amp)
    {
        ReadOnlySpan<(double Ratio, double Gain, double Decay)> partials =
            new[] { (1.0, 1.0, 0.22), (2.0, 0.30, 0.15), (2.76, 0.22, 0.11), (5.40, 0.08, 0.06) };
        foreach (var p in partials)
        {
            double f = freq * p.Ratio;
            if (f >= SampleRate * 0.45) continue;
            Tone(at, dur, f, f, amp * p.Gain, Shape.Sine, attack: 0.002, decay: dur * p.Decay);
        }
    }

    /// <summary>
    /// A woody knock for the middle of the spectrum, where small speakers play: a triangle falling from
    /// 1.6 times <paramref name="freq"/> to it, with a softer overtone at 2.3 times.
    /// </summary>
    public void Knock(double at, double freq, double amp, double decay)
    {
        double dur = Math.Max(0.04, 5 * decay);
        Tone(at, dur, 1.6 * freq, freq, amp, Shape.Triangle, attack: 0.0015, decay: decay);
        Tone(at, dur * 0.6, 2.3 * freq * 1.3, 2.3 * freq, amp * 0.35, Shape.Sine, attack: 0.001, decay: decay * 0.5);
    }

    /// <summary>White noise through a resonant filter whose cutoff glides from fc0 to fc1.</summary>
    public void Noise(double at, double dur, double amp, double fc0, double fc1, Filter filter,
        double q = 0.7, double attack = 0.005, double decay = 0)
    {
        var (start, count) = Span(at, dur);
        // Trapezoidal state-variable filter: stable at any cutoff.
        double ic1 = 0, ic2 = 0, k = 1 / q;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double fc = Math.Min(fc0 * Math.Pow(fc1 / fc0, t / dur), SampleRate * 0.45);
            double g = Math.Tan(Math.PI * fc / SampleRate);
            double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
            double v0 = Random.NextDouble() * 2 - 1;
            double v3 = v0 - ic2;
            double v1 = a1 * ic1 + a2 * v3;
            double v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            double y = filter switch { Filter.Low => v2, Filter.Band => v1 * k, _ => v0 - k * v1 - v2 };
            _s[start + i] += amp * Envelope(t, dur, attack, decay) * y;
        }
    }

    /// <summary>
    /// Paper bits: sparse short bursts of noise, each through its own band between 1.2 and 4.5 kHz (a flutter,
    /// not static), thinning out and quietening towards the end.
    /// </summary>
    public void Rustle(double at, double dur, double perSecond, double amp)
    {
        var (start, count) = Span(at, dur);
        for (int i = 0; i < count; i++)
        {
            double left = 1 - i / (double)count;
            if (Random.NextDouble() >= perSecond * left / SampleRate) continue;
            double level = amp * left * (0.4 + 0.6 * Random.NextDouble());
            int len = (int)(SampleRate * (0.004 + 0.010 * Random.NextDouble()));
            double g = Math.Tan(Math.PI * (1200 + 3300 * Random.NextDouble()) / SampleRate), k = 1 / 1.8;
            double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2, ic1 = 0, ic2 = 0;
            for (int j = 0; j < len && start + i + j < _s.Length; j++)
            {
                double v3 = Random.NextDouble() * 2 - 1 - ic2;
                double v1 = a1 * ic1 + a2 * v3, v2 = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2 * v1 - ic1;
                ic2 = 2 * v2 - ic2;
                double env = Math.Sin(Math.PI * j / len); // rises and falls: no step at either end
                _s[start + i + j] += level * env * v1 * k * 2;
            }
        }
    }

    /// <summary>Sparse tiny crisp bursts, thinning out and quietening towards the end.</summary>
    public void Crackle(double at, double dur, double perSecond, double amp)
    {
        var (start, count) = Span(at, dur);
        for (int i = 0; i < count; i++)
        {
            double left = 1 - i / (double)count;
            if (Random.NextDouble() >= perSecond * left / SampleRate) continue;
            double level = amp * left * (0.4 + 0.6 * Random.NextDouble());
            int len = (int)(SampleRate * (0.002 + 0.004 * Random.NextDouble()));
            double prev = 0;
            for (int j = 0; j < len && start + i + j < _s.Length; j++)
            {
                double n = Random.NextDouble() * 2 - 1;
                double env = Math.Sin(Math.PI * j / len); // rises and falls: no step at either end
                _s[start + i + j] += level * env * (n - prev) * 0.5;
                prev = n;
            }
        }
    }

    /// <summary>
    /// Fades both ends to silence, scales to <paramref name="loudness"/> (<see cref="SoundMeter.ClipLoudness"/>)
    /// and converts to 16-bit. The true peak never passes <see cref="PeakCeiling"/>: where reaching the
    /// loudness would take it higher (short percussive clips), the peaks are rounded off softly, a
    /// few times over, and what is still missing is given up.
    /// </summary>
    public short[] Finish(double loudness)
    {
        int n = _s.Length;
        int fadeIn = Math.Min(n / 4, (int)(0.003 * SampleRate));
        int fadeOut = Math.Min(n / 4, (int)(0.010 * SampleRate));
        for (int i = 0; i < fadeIn; i++) _s[i] *= SmoothStep(i / (double)fadeIn);
        for (int i = 0; i < fadeOut; i++) _s[n - 1 - i] *= SmoothStep(i / (double)fadeOut);
        if (Peak() == 0) return new short[n];
        for (int round = 0; round < 4; round++)
        {
            double measured = SoundMeter.ClipLoudness(SoundMeter.KWeight(_s, SampleRate), SampleRate);
            Scale(Math.Pow(10, (loudness - measured) / 20));
            if (Peak() <= PeakCeiling) break;
            SoftLimit();
        }
        double peak = Peak();
        if (peak > PeakCeiling) Scale(PeakCeiling / peak);
        // the last step looks between the samples too, once the shape is final
        double truePeak = TruePeak.Of(_s);
        if (truePeak > PeakCeiling) Scale(PeakCeiling / truePeak);
        var result = new short[n];
        for (int i = 0; i < n; i++)
            result[i] = (short)Math.Clamp(Math.Round(_s[i] * short.MaxValue), -short.MaxValue, short.MaxValue);
        return result;
    }

    private double Peak()
    {
        double max = 0;
        foreach (var v in _s) max = Math.Max(max, Math.Abs(v));
        return max;
    }

    private void Scale(double gain)
    {
        for (int i = 0; i < _s.Length; i++) _s[i] *= gain;
    }

    /// <summary>Leaves samples below half the ceiling alone and bends the rest smoothly towards the ceiling.</summary>
    private void SoftLimit()
    {
        const double knee = PeakCeiling / 2, room = PeakCeiling - knee;
        for (int i = 0; i < _s.Length; i++)
        {
            double a = Math.Abs(_s[i]);
            if (a > knee) _s[i] = Math.Sign(_s[i]) * (knee + room * Math.Tanh((a - knee) / room));
        }
    }
}
