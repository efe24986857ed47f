using System.Globalization;
using Cubelore.Desktop.Audio;
using Cubelore.Screens;

namespace Cubelore.Bench;

/// <summary>
/// Renders every synthesised effect and prints one row per clip: length, peak, loudness (loudest 100 ms,
/// K-weighted), the loss through a small speaker, how far the tail had rung out and the spectral
/// richness; then the distances between clips that could be mistaken for one another.
/// </summary>
internal static class SoundBench
{
    /// <summary>Clips that play in similar moments and must not sound alike.</summary>
    public static readonly (string A, string B)[] LookAlikes =
    {
        ("Ding1", "match_5"), ("Booster_Choosed", "TapToPlay"), ("Diamond2", "Merge_Diamond"),
        ("Button2", "Select"), ("Successful", "Big Bonus"), ("Disappear", "DisappearINF"),
    };

    /// <summary>The twelve landings of a gem fan, 0.05 s apart at their pitch and volume, mixed as the device mixes them.</summary>
    private static ClipMeasure GemFan()
    {
        var voices = Enumerable.Range(0, 12)
            .Select(g => (At: g * 0.05, Pitch: (double)GemEffect.FanPitch(g), Volume: (double)GemEffect.FanVolume)).ToArray();
        return SoundMeter.Measure(SoundMeter.MixVoices(SoundSynth.Render("Diamond2"), voices, SoundSynth.SampleRate), SoundSynth.SampleRate);
    }

    public static void Run()
    {
        const int rate = SoundSynth.SampleRate;
        Console.WriteLine("clip                    group  length  peak dBFS  loudness  speaker loss  tail dB  bands");
        foreach (var name in SoundSynth.EffectNames)
        {
            var m = SoundMeter.Measure(SoundSynth.Render(name), rate);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-23} {SoundSynth.GroupOf(name),-6} {m.Seconds,6:0.00}  {m.PeakDb,9:0.0}  {m.Loudness,8:0.0}  {m.SpeakerLoss,12:0.0}  {m.TailDb,7:0}  {m.Richness,5}"));
        }
        var fan = GemFan();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"gem fan (12 × Diamond2 mixed): peak {fan.PeakDb:0.0} dBFS, loudness {fan.Loudness:0.0}"));
        foreach (var (a, b) in LookAlikes)
        {
            short[] sa = SoundSynth.Render(a), sb = SoundSynth.Render(b);
            var (spectral, envelope) = SoundMeter.Distance(sa, sb, rate);
            double fa = SoundMeter.DominantFrequency(sa, rate), fb = SoundMeter.DominantFrequency(sb, rate);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{a} / {b}: notes {fa:0} / {fb:0} Hz, spectrum {spectral:0.0} dB apart, envelope {envelope:0.0} dB apart"));
        }
    }
}
