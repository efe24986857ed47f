namespace Cubelore.Desktop.Audio;

/// <summary>What <see cref="SoundMeter"/> finds in one clip.</summary>
/// <param name="Seconds">Length of the clip.</param>
/// <param name="PeakDb">Highest sample, dB relative to full scale (0 = the largest 16-bit value).</param>
/// <param name="TruePeakDb">Highest level between the samples as a converter rebuilds the wave (<see cref="TruePeak"/>), dBFS.</param>
/// <param name="Loudness">What a listener hears for the clip's length (<see cref="SoundMeter.ClipLoudness"/>), LUFS.</param>
/// <param name="Momentary">Loudest 400 ms, K-weighted, LUFS (−0.691 + 10·log10 of the mean square).</param>
/// <param name="Integrated">Gated mean of the 400 ms blocks, K-weighted, LUFS.</param>
/// <param name="SpeakerLoss">How many dB quieter <paramref name="Loudness"/> is through a laptop speaker (high-pass at 250 Hz).</param>
/// <param name="PhoneLoss">The same through a phone-sized laptop speaker (high-pass at 500 Hz).</param>
/// <param name="TinyLoss">The same through the tiniest speaker (high-pass at 800 Hz).</param>
/// <param name="TailDb">The last 20 ms before the clip's end fade, against the loudest 20 ms (dB; very negative when it rang out).</param>
/// <param name="Richness">How many third-octave bands lie within 20 dB of the strongest one.</param>
public readonly record struct ClipMeasure(double Seconds, double PeakDb, double TruePeakDb, double Loudness, double Momentary,
    double Integrated, double SpeakerLoss, double PhoneLoss, double TinyLoss, double TailDb, int Richness);

/// <summary>
/// Measures rendered clips the way a listener meets them: peak and true peak, loudness with the K-weighting
/// of broadcast loudness meters (a high shelf for the head, then the low cut of the revised low-frequency
/// weighting) on the measure that suits the clip's length, the loss through small speakers, how far the
/// tail had rung out, and a coarse spectrum and envelope for telling clips apart.
/// </summary>
public static class SoundMeter
{
    /// <summary>The momentary loudness window: 400 ms.</summary>
    public const double MomentarySeconds = 0.4;
    /// <summary>The speakers: 24 dB/octave high-passes from these frequencies (laptop, phone-sized, tiny).</summary>
    public const double SpeakerCutoff = 250, PhoneCutoff = 500, TinyCutoff = 800;

    private const double Floor = -120;

    public static ClipMeasure Measure(ReadOnlySpan<short> samples, int sampleRate) => Measure(ToUnit(samples), sampleRate);

    /// <summary>The same for a signal in full-scale units (±1), such as a mixer's output.</summary>
    public static ClipMeasure Measure(double[] x, int sampleRate)
    {
        double peak = 0;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        double[] weighted = KWeight(x, sampleRate);
        double loudness = ClipLoudness(weighted, sampleRate);
        double Through(double cutoff) => loudness - ClipLoudness(KWeight(HighPass(x, cutoff, sampleRate), sampleRate), sampleRate);
        return new ClipMeasure(x.Length / (double)sampleRate, Db(peak), Db(TruePeak.Of(x)), loudness,
            LoudestWindow(weighted, sampleRate, MomentarySeconds), Integrated(weighted, sampleRate),
            Through(SpeakerCutoff), Through(PhoneCutoff), Through(TinyCutoff), TailLevel(x, sampleRate), Richness(BandLevels(x, sampleRate)));
    }

    /// <summary>
    /// The loudness a listener hears over a clip of this length: the momentary maximum for a clip up to
    /// 400 ms (heard as one event), integrated loudness from 1.6 s on (heard as a passage), and in between
    /// a blend that moves from one to the other in step with the length. Takes a K-weighted signal.
    /// </summary>
    public static double ClipLoudness(double[] weighted, int sampleRate)
    {
        double seconds = weighted.Length / (double)sampleRate;
        double momentary = LoudestWindow(weighted, sampleRate, MomentarySeconds);
        double share = Math.Clamp((seconds - MomentarySeconds) / 1.2, 0, 1);
        return share == 0 ? momentary : (1 - share) * momentary + share * Integrated(weighted, sampleRate);
    }

    /// <summary>
    /// Integrated loudness of a K-weighted signal: 400 ms blocks every 100 ms (one block, padded with silence,
    /// for a shorter clip), those under −70 LUFS left out, then those more than 10 LU under the mean of the rest.
    /// </summary>
    public static double Integrated(double[] weighted, int sampleRate)
    {
        int block = (int)Math.Round(MomentarySeconds * sampleRate), hop = block / 4;
        var powers = new List<double>();
        for (int start = 0; start == 0 || start + block <= weighted.Length; start += hop)
        {
            double sum = 0;
            for (int i = start; i < Math.Min(weighted.Length, start + block); i++) sum += weighted[i] * weighted[i];
            powers.Add(sum / block);
        }
        static double Lufs(double power) => power > 0 ? -0.691 + 10 * Math.Log10(power) : Floor;
        var loud = powers.Where(p => Lufs(p) > -70).ToList();
        if (loud.Count == 0) return Floor;
        double relative = Lufs(loud.Average()) - 10;
        var kept = loud.Where(p => Lufs(p) > relative).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>Loudest window of a K-weighted signal; a clip shorter than the window counts as padded with silence.</summary>
    public static double LoudestWindow(double[] weighted, int sampleRate, double windowSeconds)
    {
        int window = (int)Math.Round(windowSeconds * sampleRate);
        double sum = 0, best = 0;
        for (int i = 0; i < weighted.Length; i++)
        {
            sum += weighted[i] * weighted[i];
            if (i >= window) sum -= weighted[i - window] * weighted[i - window];
            best = Math.Max(best, sum);
        }
        double meanSquare = best / window;
        return meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : Floor;
    }

    /// <summary>The K-weighting: a +4 dB shelf above about 1.7 kHz, then a second-order low cut at 38 Hz.</summary>
    public static double[] KWeight(double[] x, int sampleRate)
    {
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        const double q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        var lowCut = Biquad.HighPass(38.13547087602444, 0.5003270373238773, sampleRate, unityNumerator: true);
        return lowCut.Run(shelf.Run(x));
    }

    /// <summary>A small speaker: a 4th-order Butterworth high-pass at <paramref name="cutoff"/> (two biquads).</summary>
    public static double[] HighPass(double[] x, double cutoff, int sampleRate)
    {
        var first = Biquad.HighPass(cutoff, 0.5411961001461970, sampleRate);
        var second = Biquad.HighPass(cutoff, 1.3065629648763766, sampleRate);
        return second.Run(first.Run(x));
    }

    /// <summary>
    /// Level of each third-octave band from 100 Hz to 16 kHz, in dB relative to the strongest band,
    /// from the power spectrum averaged over the clip.
    /// </summary>
    public static double[] BandLevels(ReadOnlySpan<short> samples, int sampleRate) => BandLevels(ToUnit(samples), sampleRate);

    private static double[] BandLevels(double[] x, int sampleRate)
    {
        const int n = 2048;
        var power = PowerSpectrum(x, n);
        var bands = new double[21]; // centres 100 Hz · 2^(b/3)
        for (int i = 1; i < n / 2; i++)
        {
            double f = i * (double)sampleRate / n;
            int b = (int)Math.Round(3 * Math.Log2(f / 100));
            if (b >= 0 && b < bands.Length) bands[b] += power[i];
        }
        double max = bands.Max();
        for (int b = 0; b < bands.Length; b++)
            bands[b] = max > 0 && bands[b] > 0 ? Math.Max(Floor, 10 * Math.Log10(bands[b] / max)) : Floor;
        return bands;
    }

    /// <summary>The power spectrum averaged over the clip: Hann windows of <paramref name="n"/> samples, half overlapping.</summary>
    private static double[] PowerSpectrum(double[] x, int n)
    {
        var power = new double[n / 2];
        var re = new double[n];
        var im = new double[n];
        for (int start = 0; start < Math.Max(1, x.Length - n / 2); start += n / 2)
        {
            for (int i = 0; i < n; i++)
            {
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
                re[i] = start + i < x.Length ? x[start + i] * hann : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (int i = 0; i < n / 2; i++) power[i] += re[i] * re[i] + im[i] * im[i];
        }
        return power;
    }

    /// <summary>How many bands lie within 20 dB of the strongest one.</summary>
    public static int Richness(double[] bandLevels) => bandLevels.Count(b => b > -20);

    /// <summary>RMS level every 10 ms, in dB relative to the loudest 10 ms (floored at −60).</summary>
    public static double[] Envelope(ReadOnlySpan<short> samples, int sampleRate)
    {
        double[] x = ToUnit(samples);
        int hop = sampleRate / 100;
        var env = new double[(x.Length + hop - 1) / hop];
        for (int f = 0; f < env.Length; f++)
        {
            double sum = 0;
            int end = Math.Min(x.Length, (f + 1) * hop);
            for (int i = f * hop; i < end; i++) sum += x[i] * x[i];
            env[f] = sum / hop;
        }
        double max = env.Max();
        for (int f = 0; f < env.Length; f++)
            env[f] = max > 0 && env[f] > 0 ? Math.Max(-60, 10 * Math.Log10(env[f] / max)) : -60;
        return env;
    }

    /// <summary>
    /// How far apart two clips sound, in dB: the RMS difference of their band levels (<see cref="BandLevels(ReadOnlySpan{short}, int)"/>, floored at −40 dB)
    /// and of their envelopes over the length they share (<see cref="Envelope"/>). Clips that differ only in
    /// how long they ring still come out close.
    /// </summary>
    public static (double Spectral, double Envelope) Distance(ReadOnlySpan<short> a, ReadOnlySpan<short> b, int sampleRate)
    {
        double spectral = RmsDifference(Clamp(BandLevels(a, sampleRate)), Clamp(BandLevels(b, sampleRate)));
        double[] ea = Envelope(a, sampleRate), eb = Envelope(b, sampleRate);
        int len = Math.Min(ea.Length, eb.Length);
        return (spectral, RmsDifference(ea[..len], eb[..len]));
    }

    /// <summary>
    /// The clip's main note: the strongest frequency between 150 Hz and 5 kHz in the spectrum averaged
    /// over the whole clip, placed between bins by a parabola through the peak and its neighbours.
    /// </summary>
    public static double DominantFrequency(ReadOnlySpan<short> samples, int sampleRate)
    {
        const int n = 8192;
        var power = PowerSpectrum(ToUnit(samples), n);
        double binHz = sampleRate / (double)n;
        int best = (int)Math.Ceiling(150 / binHz);
        for (int i = best; i <= 5000 / binHz; i++)
            if (power[i] > power[best]) best = i;
        double a = Math.Log(power[best - 1] + 1e-30), b = Math.Log(power[best] + 1e-30), c = Math.Log(power[best + 1] + 1e-30);
        double denominator = a - 2 * b + c;
        double offset = denominator < 0 ? 0.5 * (a - c) / denominator : 0;
        return (best + offset) * binHz;
    }

    private static double[] Clamp(double[] levels) => levels.Select(l => Math.Max(-40, l)).ToArray();

    private static double RmsDifference(double[] a, double[] b)
    {
        double sum = 0;
        for (int i = 0; i < a.Length; i++) sum += (a[i] - b[i]) * (a[i] - b[i]);
        return Math.Sqrt(sum / a.Length);
    }

    /// <summary>The 20 ms before the last 10 ms (where every clip fades out) against the loudest 20 ms.</summary>
    private static double TailLevel(double[] x, int sampleRate)
    {
        int w = sampleRate / 50, fade = sampleRate / 100;
        if (x.Length < w + fade) return Floor;
        double best = 0, sum = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sum += x[i] * x[i];
            if (i >= w) sum -= x[i - w] * x[i - w];
            best = Math.Max(best, sum);
        }
        double tail = 0;
        for (int i = x.Length - fade - w; i < x.Length - fade; i++) tail += x[i] * x[i];
        return best > 0 && tail > 0 ? Math.Max(Floor, 10 * Math.Log10(tail / best)) : Floor;
    }

    private static double[] ToUnit(ReadOnlySpan<short> samples)
    {
        var x = new double[samples.Length];
        for (int i = 0; i < x.Length; i++) x[i] = samples[i] / (double)short.MaxValue;
        return x;
    }

    private static double Db(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : Floor;

    /// <summary>In-place radix-2 FFT; the length is a power of two.</summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * wr - im[b] * wi, ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
        }
    }

    /// <summary>A second-order section, direct form I, with a0 = 1.</summary>
    private readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2)
    {
        /// <param name="unityNumerator">Numerator 1, −2, 1 (as the loudness weighting defines it) instead of the gain-matched one.</param>
        public static Biquad HighPass(double cutoff, double q, int sampleRate, bool unityNumerator = false)
        {
            double k = Math.Tan(Math.PI * cutoff / sampleRate);
            double a0 = 1 + k / q + k * k;
            double a1 = 2 * (k * k - 1) / a0, a2 = (1 - k / q + k * k) / a0;
            double g = unityNumerator ? 1 : 1 / a0;
            return new Biquad(g, -2 * g, g, a1, a2);
        }

        public double[] Run(double[] x)
        {
            var y = new double[x.Length];
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double v = B0 * x[i] + B1 * x1 + B2 * x2 - A1 * y1 - A2 * y2;
                x2 = x1; x1 = x[i];
                y2 = y1; y1 = v;
                y[i] = v;
            }
            return y;
        }
    }
}
