using Cubelore.Desktop.Audio;

namespace Cubelore.Tests.Desktop;

public class SoundMeterTests
{
    private const int Rate = SoundSynth.SampleRate;

    /// <summary>A steady tone; <paramref name="fadeIn"/> seconds of smooth rise keep a filter from ringing at its start.</summary>
    private static short[] Sine(double freq, double amplitude, double seconds = 0.5, double fadeIn = 0) =>
        Enumerable.Range(0, (int)(seconds * Rate)).Select(i =>
        {
            double t = i / (double)Rate;
            double rise = t < fadeIn ? 0.5 - 0.5 * Math.Cos(Math.PI * t / fadeIn) : 1;
            return (short)Math.Round(rise * amplitude * short.MaxValue * Math.Sin(2 * Math.PI * freq * t));
        }).ToArray();

    [Fact]
    public void FullScaleSineNearOneKilohertzReadsMinusThree()
    {
        var m = SoundMeter.Measure(Sine(997, 1.0), Rate);
        Assert.Equal(0, m.PeakDb, 1);
        Assert.Equal(-3.01, m.Loudness, 1);
        Assert.Equal(0.5, m.Seconds, 3);
    }

    // a 4th-order high-pass: 3 dB down at its corner, 24 dB per octave below it, nothing above
    [Theory]
    [InlineData(62.5, 48.2)]
    [InlineData(125, 24.1)]
    [InlineData(250, 3.0)]
    [InlineData(1000, 0.0)]
    public void SmallSpeakerCutsTwentyFourDecibelsPerOctaveBelowItsCorner(double freq, double loss)
    {
        Assert.Equal(loss, SoundMeter.Measure(Sine(freq, 0.5, seconds: 1, fadeIn: 0.3), Rate).SpeakerLoss, 0);
    }

    [Fact]
    public void ShortClipCountsAsPaddedWithSilence()
    {
        // 50 ms of tone fills half of the 100 ms window: 3 dB under the same tone held
        double held = SoundMeter.Measure(Sine(997, 0.5), Rate).Loudness;
        Assert.Equal(held - 3.01, SoundMeter.Measure(Sine(997, 0.5, 0.05), Rate).Loudness, 1);
    }
}

public class SoundMixTests
{
    private const int Rate = SoundSynth.SampleRate;

    // the loudness each part of the mix is meant to sit at, loudest 100 ms K-weighted
    private static double Target(SoundGroup group) => group switch
    {
        SoundGroup.Ui => -16,
        SoundGroup.Core => -12,
        _ => -11.5,
    };

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var n in SoundSynth.EffectNames) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void ClipSitsAtItsGroupsLoudnessWithHeadroomAndCarriesOnASmallSpeaker(string name)
    {
        var m = SoundMeter.Measure(SoundSynth.Render(name), Rate);
        Assert.True(m.PeakDb <= -0.9, $"{name} peaks at {m.PeakDb:F1} dBFS");
        Assert.InRange(m.Loudness, Target(SoundSynth.GroupOf(name)) - 3, Target(SoundSynth.GroupOf(name)) + 3);
        Assert.True(m.SpeakerLoss <= 8, $"{name} loses {m.SpeakerLoss:F1} dB on a small speaker");
        // a ringing voice has died away before the clip ends instead of being cut off
        Assert.True(m.TailDb <= -30, $"{name} is still at {m.TailDb:F0} dB when it ends");
    }

    [Fact]
    public void MergeChainGrowsLouderOrRicherAtEveryStep()
    {
        var steps = Enumerable.Range(1, 6).Select(i => SoundMeter.Measure(SoundSynth.Render($"match_{i}"), Rate)).ToArray();
        for (int i = 1; i < steps.Length; i++)
            Assert.True(steps[i].Loudness >= steps[i - 1].Loudness + 0.3 || steps[i].Richness > steps[i - 1].Richness,
                $"match_{i + 1} ({steps[i].Loudness:F1}, {steps[i].Richness} bands) does not build on match_{i} ({steps[i - 1].Loudness:F1}, {steps[i - 1].Richness} bands)");
        Assert.True(steps[^1].Richness > steps[0].Richness);
    }

    // clips heard in similar moments: a different main note and a clearly different spectrum
    [Theory]
    [InlineData("Ding1", "match_5")]
    [InlineData("Booster_Choosed", "TapToPlay")]
    [InlineData("Diamond2", "Merge_Diamond")]
    public void LookAlikesSoundDifferent(string a, string b)
    {
        short[] sa = SoundSynth.Render(a), sb = SoundSynth.Render(b);
        double semitones = Math.Abs(12 * Math.Log2(SoundMeter.DominantFrequency(sa, Rate) / SoundMeter.DominantFrequency(sb, Rate)));
        var (spectral, _) = SoundMeter.Distance(sa, sb, Rate);
        Assert.True(semitones >= 1.5, $"{a} and {b} play notes {semitones:F1} semitones apart");
        Assert.True(spectral >= 6, $"{a} and {b} spectra are only {spectral:F1} dB apart");
    }
}
