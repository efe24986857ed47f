using Cubelore.Desktop.Audio;
using Cubelore.Play;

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
        // 50 ms of tone fills an eighth of the 400 ms window: 9 dB under the same tone held
        double held = SoundMeter.Measure(Sine(997, 0.5), Rate).Momentary;
        Assert.Equal(held - 9.03, SoundMeter.Measure(Sine(997, 0.5, 0.05), Rate).Momentary, 1);
    }

    [Fact]
    public void TruePeakFindsTheCrestBetweenSamples()
    {
        // a quarter of the sample rate at 45°: every sample sits at 0.707 of the crest, 3 dB under it
        var x = Enumerable.Range(0, 4000).Select(i => 0.5 * Math.Sin(Math.PI / 2 * i + Math.PI / 4)).ToArray();
        var m = SoundMeter.Measure(x, Rate);
        Assert.Equal(-9.03, m.PeakDb, 1);
        Assert.Equal(-6.02, m.TruePeakDb, 0);
    }

    [Fact]
    public void IntegratedLoudnessLeavesAQuietTailOut()
    {
        // a second of tone then a second 30 dB down: the gate keeps only the loud second
        var loud = Sine(997, 0.5, seconds: 1);
        var quiet = Sine(997, 0.5 * 0.0316, seconds: 1);
        var m = SoundMeter.Measure(loud.Concat(quiet).ToArray(), Rate);
        // (ungated, the mean of the two would read 3 dB under the loud second)
        Assert.InRange(m.Integrated, SoundMeter.Measure(loud, Rate).Integrated - 1, SoundMeter.Measure(loud, Rate).Integrated);
        Assert.Equal(m.Integrated, m.Loudness, 1); // two seconds are heard as a passage
    }
}

public class SoundMixTests
{
    private const int Rate = SoundSynth.SampleRate;

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var n in SoundSynth.EffectNames) data.Add(n);
        return data;
    }

    private static readonly Dictionary<string, ClipMeasure> Measures =
        SoundSynth.EffectNames.ToDictionary(n => n, n => SoundMeter.Measure(SoundSynth.Render(n), Rate));

    [Theory]
    [MemberData(nameof(Names))]
    public void ClipHasHeadroomCarriesOnSmallSpeakersAndRingsOut(string name)
    {
        var m = Measures[name];
        Assert.True(m.TruePeakDb <= -1.4, $"{name} peaks at {m.TruePeakDb:F1} dBFS true peak");
        Assert.True(m.SpeakerLoss <= 8, $"{name} loses {m.SpeakerLoss:F1} dB on a laptop speaker");
        Assert.True(m.PhoneLoss <= 8, $"{name} loses {m.PhoneLoss:F1} dB on a phone-sized speaker");
        // a ringing voice has died away before the clip ends instead of being cut off
        Assert.True(m.TailDb <= -30, $"{name} is still at {m.TailDb:F0} dB when it ends");
    }

    [Fact]
    public void EveryRoleGroupButTheChainIsHeardWithinThreeDecibels()
    {
        foreach (var role in Enum.GetValues<SoundRole>().Where(r => r != SoundRole.Chain))
        {
            var group = Measures.Where(m => SoundSynth.RoleOf(m.Key) == role).ToArray();
            Assert.True(group.Length >= 2, $"{role} has {group.Length} clips");
            // on the measure the clips are levelled by, and on the broadcast meters' two as well
            foreach (var (meter, of) in new (string, Func<ClipMeasure, double>)[]
                { ("levelled", m => m.Loudness), ("momentary", m => m.Momentary), ("integrated", m => m.Integrated) })
            {
                var loudest = group.MaxBy(m => of(m.Value));
                var quietest = group.MinBy(m => of(m.Value));
                Assert.True(of(loudest.Value) - of(quietest.Value) <= 3,
                    $"{role}, {meter}: {loudest.Key} at {of(loudest.Value):F1} LUFS, {quietest.Key} at {of(quietest.Value):F1}");
            }
        }
    }

    [Fact]
    public void TheMergeChainRisesAtEveryCycleAndPastTheSixthGrowsLonger()
    {
        var cycles = Enumerable.Range(0, 11).Select(c => MergeChain.CycleSound(c)).ToArray();
        Assert.Equal(11, cycles.Distinct().Count());
        var steps = cycles.Select(c => (Name: c, M: Measures[c], Note: SoundMeter.DominantFrequency(SoundSynth.Render(c), Rate))).ToArray();
        for (int i = 1; i < steps.Length; i++)
        {
            var (name, m, note) = steps[i];
            var below = steps[i - 1];
            Assert.True(m.Loudness >= below.M.Loudness + 0.3, $"{name} ({m.Loudness:F1} LUFS) is not louder than {below.Name} ({below.M.Loudness:F1})");
            Assert.True(m.Momentary >= below.M.Momentary, $"{name} reads quieter than {below.Name} on the momentary meter");
            Assert.True(note > below.Note * 1.05, $"{name} ({note:F0} Hz) is not above {below.Name} ({below.Note:F0} Hz)");
            if (i >= 3) Assert.True(m.Richness > steps[0].M.Richness, $"{name} spans no more bands ({m.Richness}) than match_1");
            if (i >= 6)
            {
                Assert.True(m.Seconds > below.M.Seconds, $"{name} is no longer than {below.Name}");
                Assert.True(m.Richness >= steps[5].M.Richness, $"{name} spans fewer bands ({m.Richness}) than match_6");
            }
        }
    }

    // the merges heard most often, the pick and the refusal: more than a sine, and still there on a small speaker
    [Theory]
    [InlineData("match_1")]
    [InlineData("match_2")]
    [InlineData("Select")]
    [InlineData("ui_decline")]
    public void OftenHeardClipHasABody(string name)
    {
        var m = Measures[name];
        Assert.True(m.Richness >= 4, $"{name} spans only {m.Richness} bands");
        Assert.True(m.PhoneLoss <= 4, $"{name} loses {m.PhoneLoss:F1} dB on a phone-sized speaker");
    }

    [Fact]
    public void ShineGlowsBelowItsGlitterAndTheConfettiRustlesRatherThanHisses()
    {
        // third-octave bands from 100 Hz: band 13 is 2 kHz, band 19 is 8 kHz
        double[] shine = SoundMeter.BandLevels(SoundSynth.Render("Shine"), Rate);
        Assert.True(shine[..13].Max() >= -10, $"Shine's strongest band under 2 kHz is at {shine[..13].Max():F0} dB");
        double[] confetti = SoundMeter.BandLevels(SoundSynth.Render("ConfettiCannons"), Rate);
        Assert.True(confetti[19..].Max() <= -10, $"the confetti's bands from 8 kHz reach {confetti[19..].Max():F0} dB");
    }

    // clips heard in similar moments: a different main note and a clearly different spectrum
    [Theory]
    [InlineData("Ding1", "match_5")]
    [InlineData("Booster_Choosed", "TapToPlay")]
    [InlineData("Diamond2", "Merge_Diamond")]
    [InlineData("Diamond_Appear", "Notification Sound 12")]
    [InlineData("Booster_Choosed", "BuyDiamond")]
    [InlineData("TapToPlay", "match_4")]
    [InlineData("Merge_Diamond", "match_6")]
    public void LookAlikesSoundDifferent(string a, string b)
    {
        short[] sa = SoundSynth.Render(a), sb = SoundSynth.Render(b);
        double semitones = Math.Abs(12 * Math.Log2(SoundMeter.DominantFrequency(sa, Rate) / SoundMeter.DominantFrequency(sb, Rate)));
        var (spectral, _) = SoundMeter.Distance(sa, sb, Rate);
        Assert.True(semitones >= 1.5, $"{a} and {b} play notes {semitones:F1} semitones apart");
        Assert.True(spectral >= 6, $"{a} and {b} spectra are only {spectral:F1} dB apart");
    }

    [Fact]
    public void NoTwoClipsShareASpectrumOutsideTheChainsOwnSteps()
    {
        var names = SoundSynth.EffectNames.ToArray();
        var bands = names.ToDictionary(n => n, n => SoundSynth.Render(n));
        static bool Step(string n) => n.StartsWith("match_", StringComparison.Ordinal);
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
            {
                if (Step(names[i]) && Step(names[j])) continue;
                var (spectral, envelope) = SoundMeter.Distance(bands[names[i]], bands[names[j]], Rate);
                Assert.True(spectral >= 3 || envelope >= 10, $"{names[i]} and {names[j]} are {spectral:F1} dB apart in spectrum, {envelope:F1} in envelope");
            }
    }
}
