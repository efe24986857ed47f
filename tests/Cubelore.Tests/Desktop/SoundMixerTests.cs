/*
 * Renders sounds through SoundMixer block by block and checks what comes out: a lone clip
 * unchanged, overlaps held below the ceiling, pausing, and no allocation once warm. Mix is the
 * harness for the first two, starting timed sounds and collecting the output, while Scene supplies
 * the overlaps and SoundMeter measures their true peak. PeakLimiter is also tested alone, because
 * its delay and its return to full gain decide whether a lone clip can pass untouched. The
 * rendered clips are shared by all the tests and only read.
 */
using Cubelore.Desktop.Audio;
using Cubelore.Play;
using Cubelore.Screens;

namespace Cubelore.Tests.Desktop;

public class SoundMixerTests
{
    private const int Rate = SoundSynth.SampleRate;

    private static readonly Dictionary<string, short[]> Clips = SoundSynth.EffectNames.ToDictionary(n => n, SoundSynth.Render);

    /// <summary>Plays each (start, clip, volume, pitch) at its sample and returns everything the mixer put out.</summary>
    private static double[] Mix(SoundMixer mixer, IEnumerable<(double At, string Sound, float Volume, float Pitch)> sounds, double tail = 0.2)
    {
        // The loop below walks the sounds once with a single index, so they have to be in order of
        // start time.
        var order = sounds.OrderBy(s => s.At).ToArray();
        // A clip played at a higher pitch ends sooner, hence its length divided by pitch: 0.6 s at
        // pitch 1.5 lasts 0.4 s. The tail leaves room for the mixer's delay.
        double end = order.Max(s => s.At + SynthClips.Lengths[s.Sound] / s.Pitch) + tail;
        var output = new double[(int)(end * Rate)];
        var block = new float[128];
        int next = 0;
        for (int at = 0; at < output.Length; at += block.Length)
        {
            // A sound is started just before the block its time falls in, so it can begin up to
            // 127 samples early: one due at sample 300 starts with the block at 256.
            for (; next < order.Length && order[next].At * Rate < at + block.Length; next++)
                mixer.Play(order[next].Sound, order[next].Volume, order[next].Pitch);
            mixer.Render(block);
            // The output is seldom a whole number of blocks, so what the last block holds beyond
            // its end is dropped.
            for (int i = 0; i < block.Length && at + i < output.Length; i++) output[at + i] = block[i];
        }
        return output;
    }

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var n in SoundSynth.EffectNames) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void AClipHeardAloneComesOutUntouched(string name)
    {
        var mixer = SoundMixer.ForAllEffects(Clips);
        var output = Mix(mixer, new[] { (0.0, name, 1f, 1f) });
        short[] clip = Clips[name];
        // The output runs behind the clip by the mixer's latency, so the index is shifted by it.
        // Dividing by short.MaxValue brings the 16-bit sample to the mixer's scale, where 1 is
        // full.
        for (int i = 0; i < clip.Length - 1; i++)
            Assert.True(Math.Abs(output[i + mixer.Latency] - clip[i] / (double)short.MaxValue) < 1e-6, $"{name} differs at sample {i}");
    }

    /// <summary>
    /// Scene names paired with a mixer volume. A name that Scene does not know is not an error
    /// there: it falls through to every clip at once.
    /// </summary>
    public static TheoryData<string, float> Overlaps() => new()
    {
        { "fast shots", 1f }, { "fast shots", 0.7f }, { "claim", 1f }, { "claim", 0.7f },
        { "chain over celebration", 1f }, { "every clip at once", 1f }, { "every clip at once", 0.3f },
    };

    /// <summary>
    /// Times are in seconds. The last of the twelve gems starts at 0.1 + 11 × 0.05 = 0.65, and the
    /// last of the eleven chain steps at 10 × 0.36 = 3.6, over the celebration's two clips.
    /// </summary>
    private static (double, string, float, float)[] Scene(string name) => name switch
    {
        // each shot lands and the next is fired a frame later
        "fast shots" => Enumerable.Range(0, 8).SelectMany(i => new[] { (i * 0.25, "Put", 1f, 1f), (i * 0.25 + 0.017, "Shoot", 1f, 1f) }).ToArray(),
        // the button, the amount shown, the counter's burst and the fan of twelve gems
        "claim" => new[] { (0.0, "Button2", 1f, 1f), (0.0, "Sound -003", 1f, 1f), (0.0, "BuyDiamond", 1f, 1f) }
            .Concat(Enumerable.Range(0, 12).Select(g => (0.1 + g * 0.05, "Diamond2", GemEffect.FanVolume, GemEffect.FanPitch(g)))).ToArray(),
        "chain over celebration" => new[] { (0.0, "Big Bonus", 1f, 1f), (0.0, "ConfettiCannons", 1f, 1f) }
            .Concat(Enumerable.Range(0, 11).Select(c => (c * 0.36, MergeChain.CycleSound(c), 1f, 1f))).ToArray(),
        _ => SoundSynth.EffectNames.Select(n => (0.0, n, 1f, 1f)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void OverlapsStayUnderMinusOneDecibelTruePeak(string scene, float volume)
    {
        var limited = SoundMixer.ForAllEffects(Clips);
        limited.Volume = volume;
        var m = SoundMeter.Measure(Mix(limited, Scene(scene)), Rate);
        Assert.True(m.TruePeakDb <= -1, $"{scene} at {volume:P0} reaches {m.TruePeakDb:F2} dBFS true peak");
    }

    /// <summary>
    /// The control for the test above: these scenes pass full scale without the limiter, so staying
    /// under the limit there is the limiter's doing.
    /// </summary>
    [Fact]
    public void WithoutTheLimiterTheOverlapsPassFullScale()
    {
        foreach (var scene in new[] { "fast shots", "claim", "chain over celebration" })
        {
            var m = SoundMeter.Measure(Mix(SoundMixer.ForAllEffects(Clips, limit: false), Scene(scene)), Rate);
            Assert.True(m.TruePeakDb > 0, $"{scene} peaks at {m.TruePeakDb:F1} dBFS unlimited");
        }
    }

    [Fact]
    public void TheLimiterRampsDownBeforeAPeakAndComesBackToUnity()
    {
        var limiter = new PeakLimiter(Rate);
        // half a second of a tone four times over the ceiling, then a second of a quiet one
        var x = Enumerable.Range(0, Rate * 3 / 2).Select(i => (float)((i < Rate / 2 ? 3.5 : 0.2) * Math.Sin(2 * Math.PI * 440 * i / Rate))).ToArray();
        var gains = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            // One sample at a time, so that the gain can be read after each. Process works in
            // place, which is why x holds the limited signal afterwards.
            limiter.Process(x.AsSpan(i, 1));
            gains[i] = limiter.Gain;
        }
        Assert.True(x.Skip(limiter.Latency).Max(Math.Abs) <= PeakLimiter.Ceiling + 1e-6);
        // no step: the gain moves at most one lookahead's share a sample
        double hold = PeakLimiter.LookaheadSeconds * Rate;
        // A drop spread evenly over the lookahead moves by at most 1/hold a sample, even if it
        // went all the way from 1 to 0.
        for (int i = 1; i < gains.Length; i++) Assert.True(Math.Abs(gains[i] - gains[i - 1]) <= 1.0 / hold + 1e-9, $"gain steps at {i}");
        // Exact equality is meant: the release has to arrive at 1, not merely approach it, or
        // later sounds would come out slightly altered.
        Assert.Equal(1.0, gains[^1]);
    }

    [Fact]
    public void PauseHoldsTheVoicesWhereTheyAre()
    {
        var mixer = SoundMixer.ForAllEffects(Clips);
        var block = new float[2048];
        mixer.Play("warning2", 1f, 1f);
        mixer.Render(block);
        mixer.SetPaused(true);
        mixer.Render(block); // what was in the limiter's delay comes out
        mixer.Render(block);
        Assert.All(block, v => Assert.Equal(0f, v));
        mixer.Play("Put", 1f, 1f); // a new sound while paused still plays
        mixer.Render(block);
        Assert.Contains(block, v => v != 0f);
        mixer.SetPaused(false);
        mixer.Render(block);
        mixer.Render(block);
        Assert.Contains(block, v => v != 0f); // the alarm goes on
    }

    [Fact]
    public void AWarmMixAllocatesNothing()
    {
        var mixer = SoundMixer.ForAllEffects(Clips);
        var block = new float[512];
        // The last name has no clip, so asking for a sound that does not exist must neither throw
        // nor allocate.
        string[] busy = { "Put", "Shoot", "match_3", "Diamond2", "unknown" };
        void Run()
        {
            for (int b = 0; b < 400; b++)
            {
                if (b % 8 == 0) foreach (var n in busy) mixer.Play(n, 1f, 1.1f);
                mixer.Render(block);
            }
        }
        Run(); // the voices grow to what this asks
        // The counter covers this thread alone, so tests running in parallel do not add to it. The
        // second run repeats the first one's load exactly and should need no more voices.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
