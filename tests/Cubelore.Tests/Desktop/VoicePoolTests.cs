/*
 * Checks that VoicePool never hands out a voice that is still sounding, grows when all are busy
 * and refuses past its limit. FakeOutput drives the pool with a clock set by hand, and each Voice
 * records the spans it played. The first test takes real landing times, pitches and volumes from a
 * running game, replays them through the pool and then mixes them to measure peak and loudness.
 */
using Cubelore.Desktop.Audio;
using Cubelore.Services;
using static Cubelore.Tests.Screens.RewardFixture;

namespace Cubelore.Tests.Desktop;

public class VoicePoolTests
{
    /// <summary>A voice that sounds until a set time on a clock the test moves.</summary>
    private sealed class Voice
    {
        /// <summary>
        /// Starts at 0, so a new voice counts as free from time 0 on.
        /// </summary>
        public double EndsAt;
        public readonly List<(double From, double To)> Runs = new();
    }

    private sealed class FakeOutput
    {
        public double Now;
        public readonly VoicePool<Voice> Pool;

        /// <summary>
        /// The last argument tells the pool whether a voice still sounds. It reads Now at each
        /// call, so Play must move the clock before it asks for a voice.
        /// </summary>
        public FakeOutput() => Pool = new VoicePool<Voice>(new Voice(), () => new Voice(), v => Now < v.EndsAt);

        public bool Play(double at, double length)
        {
            Now = at;
            if (!Pool.TryTake(out var v)) return false;
            Assert.True(v.EndsAt <= at, "a sounding voice was taken");
            v.EndsAt = at + length;
            v.Runs.Add((at, at + length));
            return true;
        }
    }

    [Fact]
    public void TheTwelveGemsOfAFanEachGetAVoicePlayToTheirEndAndTogetherDoNotClip()
    {
        var (t, _) = Start();
        Bar(t).Counter.IncreaseDiamond(15, false, playSound: true);
        var landings = new List<(double At, float Pitch, float Volume)>();
        for (int frame = 0; frame < 180; frame++)
        {
            t.Driver.Frames(1);
            foreach (var call in t.Sound.Calls.Where(c => c.Name == SoundNames.Diamond2))
                landings.Add((t.Scene.Clock.RealTime, call.Pitch, call.Volume));
            // Empties the recorded calls after each frame; otherwise the next frame would add the
            // same landings again.
            t.Sound.TakePlayed();
        }

        Assert.Equal(12, landings.Count);
        Assert.Equal(12, landings.Select(l => l.Pitch).Distinct().Count());
        Assert.All(landings, l => Assert.InRange(l.Pitch, 0.97f, 1.03f));

        // played through a pool as the window plays them: a faster pitch makes the clip shorter
        var output = new FakeOutput();
        double length = SynthClips.Lengths[SoundNames.Diamond2];
        Assert.All(landings, l => Assert.True(output.Play(l.At, length / l.Pitch)));
        Assert.True(output.Pool.Voices.Count > 4, "the landings overlap more than the old four voices per clip");
        // Pairs each run of a voice with its next one: a run may start only when the one before it
        // has ended.
        Assert.All(output.Pool.Voices, v => Assert.All(v.Runs.Zip(v.Runs.Skip(1)), pair => Assert.True(pair.Second.From >= pair.First.To)));

        // all twelve summed with nothing on the sum: clear of full scale before any limiting, as loud as a gain
        double first = landings[0].At;
        var mixer = SoundMixer.ForClip(SoundNames.Diamond2, SoundSynth.Render(SoundNames.Diamond2), limit: false);
        // Long enough for the time from the first landing to the last plus one clip at normal
        // pitch.
        var sum = new double[(int)((landings[^1].At - first + length) * SoundSynth.SampleRate) + 1];
        var sample = new float[1];
        for (int i = 0, next = 0; i < sum.Length; i++)
        {
            // Starts each landing at the first sample at or after its time; the loop lets several
            // begin on the same sample. Rendering one sample at a time keeps these starts exact.
            for (; next < landings.Count && (landings[next].At - first) * SoundSynth.SampleRate <= i; next++)
                mixer.Play(SoundNames.Diamond2, landings[next].Volume, landings[next].Pitch);
            mixer.Render(sample);
            sum[i] = sample[0];
        }
        var fan = SoundMeter.Measure(sum, SoundSynth.SampleRate);
        Assert.True(fan.TruePeakDb <= -1, $"the fan peaks at {fan.TruePeakDb:F1} dBFS");
        Assert.InRange(fan.Loudness, SoundSynth.TargetLoudness(SoundRole.Gains) - 1, SoundSynth.TargetLoudness(SoundRole.Gains) + 5);
    }

    [Fact]
    public void FinishedVoicesAreReusedInTurnAndABurstPastTheLimitPlaysNothing()
    {
        // The second sound starts at 0.05 while the first lasts until 0.1, so a second voice is
        // made. By 0.5 both are free, and the next two sounds take one each.
        var output = new FakeOutput();
        Assert.True(output.Play(0.0, 0.1));
        Assert.True(output.Play(0.05, 0.1));
        Assert.Equal(2, output.Pool.Voices.Count);
        Assert.True(output.Play(0.5, 0.1)); // both have finished: no third voice
        Assert.True(output.Play(0.5, 0.1));
        Assert.Equal(2, output.Pool.Voices.Count);
        Assert.Equal(2, output.Pool.Voices[0].Runs.Count);

        // Every voice starts at 0 and lasts until 1, so at 0.5 none is free. The refused sound
        // must not cut one off, hence a single run per voice.
        var burst = new FakeOutput();
        for (int i = 0; i < VoicePool<Voice>.MaxVoices; i++) Assert.True(burst.Play(0, 1));
        Assert.False(burst.Play(0.5, 1));
        Assert.All(burst.Pool.Voices, v => Assert.Single(v.Runs));
    }
}
