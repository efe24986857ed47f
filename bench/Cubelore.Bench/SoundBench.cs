using System.Diagnostics;
using System.Globalization;
using Cubelore.Desktop.Audio;
using Cubelore.Play;
using Cubelore.Screens;

namespace Cubelore.Bench;

/// <summary>
/// Renders every synthesised effect and prints one row per clip (length, peak, true peak, momentary,
/// integrated and levelled loudness, the loss through three small speakers, the tail, the spectral
/// richness); the loudness spread of each role group; the merge chain cycle by cycle as the game plays
/// it; the closest pairs of all clips; real overlaps mixed with and without the limiter; and what the
/// limiter costs the mixer.
/// </summary>
internal static class SoundBench
{
    private const int Rate = SoundSynth.SampleRate;

    /// <summary>A moment of play: effects started at times, volumes and pitches.</summary>
    private sealed record Scene(string Name, (double At, string Sound, float Volume, float Pitch)[] Sounds);

    private static IEnumerable<Scene> Scenes()
    {
        // fast shots: each shot lands ("Put") and the next one is fired a frame later
        yield return new Scene("fast-shot burst", Enumerable.Range(0, 8).SelectMany(i => new[]
            { (i * 0.25, "Put", 1f, 1f), (i * 0.25 + 0.017, "Shoot", 1f, 1f) }).ToArray());
        // a daily claim: the button, the amount shown, the counter's burst and a fan of twelve gems
        yield return new Scene("daily claim", new[] { (0.0, "Button2", 1f, 1f), (0.0, "Sound -003", 1f, 1f), (0.0, "BuyDiamond", 1f, 1f) }
            .Concat(Enumerable.Range(0, 12).Select(g => (0.1 + g * 0.05, "Diamond2", GemEffect.FanVolume, GemEffect.FanPitch(g)))).ToArray());
        // a long chain over the big-bonus celebration
        yield return new Scene("chain over celebration", new[] { (0.0, "Big Bonus", 1f, 1f), (0.0, "ConfettiCannons", 1f, 1f) }
            .Concat(Enumerable.Range(0, 11).Select(c => (c * 0.36, MergeChain.CycleSound(c), 1f, 1f))).ToArray());
        // the worst case: every effect at once
        yield return new Scene("every clip at once", SoundSynth.EffectNames.Select(n => (0.0, n, 1f, 1f)).ToArray());
    }

    private static double[] Mix(SoundMixer mixer, Scene scene, float volume)
    {
        mixer.Volume = volume;
        double end = scene.Sounds.Max(s => s.At + SynthClips.Lengths[s.Sound] / s.Pitch) + 0.1;
        var output = new double[(int)(end * Rate)];
        var block = new float[256];
        var order = scene.Sounds.OrderBy(s => s.At).ToArray();
        int next = 0;
        for (int at = 0; at < output.Length; at += block.Length)
        {
            while (next < order.Length && order[next].At * Rate < at + block.Length)
            {
                mixer.Play(order[next].Sound, order[next].Volume, order[next].Pitch);
                next++;
            }
            mixer.Render(block);
            for (int i = 0; i < block.Length && at + i < output.Length; i++) output[at + i] = block[i];
        }
        return output;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public static void Run()
    {
        var clips = SoundSynth.EffectNames.ToDictionary(n => n, SoundSynth.Render);
        var measures = clips.ToDictionary(c => c.Key, c => SoundMeter.Measure(c.Value, Rate));

        Console.WriteLine("clip                    role           length  peak  true pk  moment  integr  level  loss 250/500/800  tail  bands");
        foreach (var (name, m) in measures)
            Console.WriteLine(F($"{name,-23} {SoundSynth.RoleOf(name),-14} {m.Seconds,5:0.00} {m.PeakDb,6:0.0} {m.TruePeakDb,7:0.0}  {m.Momentary,6:0.0}  {m.Integrated,6:0.0}  {m.Loudness,5:0.0}  {m.SpeakerLoss,5:0.0}/{m.PhoneLoss,4:0.0}/{m.TinyLoss,4:0.0}  {m.TailDb,5:0}  {m.Richness,5}"));

        Console.WriteLine("role group      clips  spread: momentary  integrated  levelled");
        foreach (var role in Enum.GetValues<SoundRole>())
        {
            var ms = measures.Where(m => SoundSynth.RoleOf(m.Key) == role && !IsChainStep(m.Key)).Select(m => m.Value).ToArray();
            if (ms.Length == 0) continue;
            Console.WriteLine(F($"{role,-15} {ms.Length,5}  {Spread(ms, m => m.Momentary),17:0.0}  {Spread(ms, m => m.Integrated),10:0.0}  {Spread(ms, m => m.Loudness),8:0.0}"));
        }

        Console.WriteLine("chain cycle  sound     pitch  length  momentary  levelled  bands  note Hz");
        for (int c = 0; c < 11; c++)
        {
            string sound = MergeChain.CycleSound(c);
            const float pitch = 1f;
            var alone = Mix(SoundMixer.ForClip(sound, clips[sound], limit: false), new Scene("", new[] { (0.0, sound, 1f, pitch) }), 1f);
            var m = SoundMeter.Measure(alone, Rate);
            double note = SoundMeter.DominantFrequency(ToShorts(alone), Rate);
            Console.WriteLine(F($"{c + 1,11}  {sound,-8} {pitch,6:0.00}  {clips[sound].Length / (double)Rate / pitch,6:0.00}  {m.Momentary,9:0.0}  {m.Loudness,8:0.0}  {m.Richness,5}  {note,7:0}"));
        }

        var pairs = new List<(string A, string B, double Spectral, double Envelope)>();
        var names = clips.Keys.ToArray();
        for (int i = 0; i < names.Length; i++)
            for (int j = i + 1; j < names.Length; j++)
            {
                var (spectral, envelope) = SoundMeter.Distance(clips[names[i]], clips[names[j]], Rate);
                pairs.Add((names[i], names[j], spectral, envelope));
            }
        Console.WriteLine(F($"closest pairs of all {pairs.Count} (spectrum dB apart, envelope dB apart), chain steps among themselves left out:"));
        foreach (var p in pairs.Where(p => !(IsChainStep(p.A) && IsChainStep(p.B))).OrderBy(p => p.Spectral).Take(10))
            Console.WriteLine(F($"  {p.A} / {p.B}: {p.Spectral:0.0} / {p.Envelope:0.0}"));

        Console.WriteLine("overlap                  peak dBFS / true peak without limiter, at 100 % and 70 %   with limiter");
        foreach (var scene in Scenes())
        {
            var raw = SoundMeter.Measure(Mix(SoundMixer.ForAllEffects(clips, limit: false), scene, 1f), Rate);
            var raw70 = SoundMeter.Measure(Mix(SoundMixer.ForAllEffects(clips, limit: false), scene, 0.7f), Rate);
            var limited = SoundMeter.Measure(Mix(SoundMixer.ForAllEffects(clips), scene, 1f), Rate);
            var limited70 = SoundMeter.Measure(Mix(SoundMixer.ForAllEffects(clips), scene, 0.7f), Rate);
            Console.WriteLine(F($"{scene.Name,-24} {raw.PeakDb,5:0.0} / {raw.TruePeakDb,4:0.0}, {raw70.PeakDb,5:0.0} / {raw70.TruePeakDb,4:0.0}      {limited.TruePeakDb,5:0.0} ({limited70.TruePeakDb:0.0} at 70 %)"));
        }

        // the mixer's cost with and without the limiter, both warmed first (the voices grown, the code compiled), best of five
        var block = new float[512];
        const int blocks = 2000; // about 23 s of sound with about eight voices sounding
        string[] busy = { "Put", "Shoot", "match_3", "Diamond2" };
        void Run(SoundMixer mixer)
        {
            for (int b = 0; b < blocks; b++)
            {
                if (b % 10 == 0) foreach (var n in busy) mixer.Play(n, 1f, 1f);
                mixer.Render(block);
            }
        }
        var mixers = new[] { (Name: "mixer without limiter", Mixer: SoundMixer.ForAllEffects(clips, limit: false)), (Name: "mixer with limiter", Mixer: SoundMixer.ForAllEffects(clips)) };
        for (int warm = 0; warm < 3; warm++)
            foreach (var (_, mixer) in mixers) Run(mixer);
        var watch = new Stopwatch();
        foreach (var (name, mixer) in mixers)
        {
            double best = double.MaxValue;
            long bytes = 0;
            for (int run = 0; run < 5; run++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                Run(mixer);
                watch.Stop();
                bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
                best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
            }
            Report.Line(name, best / (blocks * block.Length / (double)Rate), "ms per second of sound");
            Report.Line(name + ", warm", bytes, "B allocated");
        }
    }

    private static bool IsChainStep(string name) => name.StartsWith("match_", StringComparison.Ordinal);

    private static double Spread(ClipMeasure[] ms, Func<ClipMeasure, double> of) => ms.Max(of) - ms.Min(of);

    private static short[] ToShorts(double[] x) =>
        x.Select(v => (short)Math.Clamp(Math.Round(v * short.MaxValue), -short.MaxValue, short.MaxValue)).ToArray();
}
